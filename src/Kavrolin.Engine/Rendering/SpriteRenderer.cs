using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Rendering;

/// <summary>A world's sorting layers, back to front (see <see cref="WorldRendering"/>). The game may replace the list at start.</summary>
public sealed class SortingLayers
{
    string[] order = ["Background", "Default", "front", "Foreground", "Top"];
    readonly HashSet<string> warned = new();

    public void Set(params string[] layers) => order = layers;

    public IReadOnlyList<string> Order => order;

    public int IndexOf(string layer)
    {
        int i = Array.IndexOf(order, layer);
        if (i >= 0) return i;
        lock (warned)
            if (warned.Add(layer)) Log.Info($"Unknown sorting layer '{layer}', drawn above the known ones");
        return order.Length;
    }
}

/// <summary>Draws a sprite under its object's full world transform.</summary>
public sealed class SpriteRenderer : Component, IColored
{
    public Sprite? sprite;
    public Color color = Color.White;
    public string sortingLayerName = "Default";
    public int sortingOrder;
    public bool flipX, flipY;

    Color IColored.color { get => color; set => color = value; }

    /// <summary>World-space bounding box of the sprite quad.</summary>
    public Bounds bounds
    {
        get
        {
            // Without a sprite the box shrinks to a point at the object's position.
            if (sprite == null) return new Bounds(transform.position, transform.position);
            var (min, max) = sprite.LocalRect;
            var m = transform.localToWorldMatrix;
            // All four corners are transformed because under rotation any of them can be the
            // extreme one.
            Span<Vector3> pts = stackalloc Vector3[4];
            pts[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
            pts[1] = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
            pts[2] = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
            pts[3] = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
            return Bounds.FromPoints(pts);
        }
    }
}
