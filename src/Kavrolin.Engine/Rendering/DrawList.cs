using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Rendering;

/// <summary>
/// One textured quad in screen pixels (origin bottom left, y up). Corners go bottom-left,
/// bottom-right, top-right, top-left. Uv0 is the texture coordinate at the top-left corner (C3)
/// and Uv1 at the bottom-right corner (C1); (0,0) is the image's top left.
/// </summary>
public struct DrawItem
{
    public RgbaImage? Image;
    public Vector2 C0, C1, C2, C3;
    public Vector2 Uv0, Uv1;
    public Color Tint;
    /// <summary>What drew it (tests and tools): the object's name.</summary>
    public SceneObject? Owner;
    public bool IsUI;

    /// <summary>Draws the same pixels as another item: same image, corners, texture corners and tint.</summary>
    public readonly bool Looks(in DrawItem o) =>
        ReferenceEquals(Image, o.Image) && C0 == o.C0 && C1 == o.C1 && C2 == o.C2 && C3 == o.C3 &&
        Uv0 == o.Uv0 && Uv1 == o.Uv1 && Tint == o.Tint;
}

/// <summary>What a frame shows: the clear colour, world sprites in draw order, then the interface.</summary>
public sealed class DrawList
{
    public Color ClearColor = Color.FromHex("#8FD3FF");
    public readonly List<DrawItem> Items = new();
    public int Width, Height;
}
