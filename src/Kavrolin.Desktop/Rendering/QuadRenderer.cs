using System.Runtime.CompilerServices;
using Kavrolin.Engine;
using Microsoft.Xna.Framework.Graphics;
using DrawItem = Kavrolin.Engine.DrawItem;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Kavrolin.Desktop;

/// <summary>
/// Draws a draw list as textured quads, in order, batching neighbours that share a texture.
/// Images are premultiplied, so blending is One / InverseSourceAlpha and tints are premultiplied too.
/// </summary>
public sealed class QuadRenderer : IDisposable
{
    const int MaxQuadsPerBatch = 4096;

    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuadsPerBatch * 4];
    readonly short[] indices = new short[MaxQuadsPerBatch * 6];
    readonly ConditionalWeakTable<RgbaImage, Texture2D> textures = new();
    readonly List<(WeakReference<RgbaImage> image, Texture2D texture)> uploaded = new();
    readonly ConditionalWeakTable<RgbaImage, object> failed = new();
    readonly RasterizerState rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    int frames;

    public QuadRenderer(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            FogEnabled = false,
            World = XnaMatrix.Identity,
            View = XnaMatrix.Identity,
        };
        for (int q = 0; q < MaxQuadsPerBatch; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (short)v; indices[i + 1] = (short)(v + 1); indices[i + 2] = (short)(v + 2);
            indices[i + 3] = (short)v; indices[i + 4] = (short)(v + 2); indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>Textures made so far and still alive (tests and the log).</summary>
    public int TextureCount => uploaded.Count;

    /// <summary>Names of objects whose items are left out (a test hook; empty in play).</summary>
    public IReadOnlySet<string> HiddenOwners { get; set; } = new HashSet<string>();

    /// <summary>Draws the whole list over the whole back buffer.</summary>
    public void Draw(DrawList list) =>
        Draw(list, new PixelRect(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight));

    /// <summary>
    /// Draws the list inside <paramref name="region"/> only (engine pixels, origin bottom left): the rest
    /// of the back buffer keeps what it holds. Items that do not reach the region are left out.
    /// </summary>
    public void Draw(DrawList list, PixelRect region)
    {
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        region = Clip(region, w, h);
        if (region.IsEmpty) return;
        // The viewport is the region, so the clear and every quad stay inside it. (After a switch to or
        // from fullscreen the device's viewport can keep an old size, so it is always set.)
        device.Viewport = new Viewport(region.X, h - region.Top, region.Width, region.Height);
        var c = list.ClearColor;
        device.Clear(new XnaColor(c.r, c.g, c.b, 1f));
        // Engine screen pixels: origin bottom left, y up.
        effect.Projection = XnaMatrix.CreateOrthographicOffCenter(region.X, region.Right, region.Y, region.Top, -1, 1);
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = rasterizer;

        Texture2D? batchTexture = null;
        BlendState? batchBlend = null;
        SamplerState? batchSampler = null;
        int quads = 0;
        var items = list.Items;
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[n];
            if (item.Image == null || item.Tint.a <= 0) continue;
            if (HiddenOwners.Count > 0 && item.Owner != null && HiddenOwners.Contains(item.Owner.name)) continue;
            if (!PixelRect.Around(item, w, h).Intersects(region)) continue;
            var tex = TextureFor(item.Image);
            if (tex == null) continue;
            var blend = OpaqueDraws && item.Image.IsOpaque && item.Tint.a >= 1 ? BlendState.Opaque : BlendState.AlphaBlend;
            bool exact = NearestDraws && DrawnAtRasterSize(ref item);
            var sampler = exact ? SamplerState.PointClamp : SamplerState.LinearClamp;
            if (tex != batchTexture || blend != batchBlend || sampler != batchSampler || quads == MaxQuadsPerBatch)
            {
                Flush(batchTexture, batchBlend, batchSampler, quads);
                batchTexture = tex;
                batchBlend = blend;
                batchSampler = sampler;
                quads = 0;
            }
            var color = Premultiplied(item.Tint);
            int v = quads * 4;
            // C0 bottom left, C1 bottom right, C2 top right, C3 top left; Uv0 at C3, Uv1 at C1.
            vertices[v] = Vertex(item.C0, color, item.Uv0.X, item.Uv1.Y);
            vertices[v + 1] = Vertex(item.C1, color, item.Uv1.X, item.Uv1.Y);
            vertices[v + 2] = Vertex(item.C2, color, item.Uv1.X, item.Uv0.Y);
            vertices[v + 3] = Vertex(item.C3, color, item.Uv0.X, item.Uv0.Y);
            quads++;
        }
        Flush(batchTexture, batchBlend, batchSampler, quads);
        if (++frames % 120 == 0) ReleaseUnused();
    }

    /// <summary>Opaque pictures drawn at full alpha replace what is under them instead of blending.</summary>
    public bool OpaqueDraws { get; set; } = true;

    /// <summary>Quads drawn upright at their picture's own size take the nearest pixel (no filtering to do).</summary>
    public bool NearestDraws { get; set; } = true;

    static PixelRect Clip(PixelRect r, int w, int h)
    {
        int x0 = Math.Clamp(r.X, 0, w), y0 = Math.Clamp(r.Y, 0, h), x1 = Math.Clamp(r.Right, 0, w), y1 = Math.Clamp(r.Top, 0, h);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// True when the quad is upright and as big as the part of the picture it shows, within half a pixel
    /// each way; its corners are then put on whole pixels, so that each pixel takes exactly one texel.
    /// </summary>
    public static bool DrawnAtRasterSize(ref DrawItem item)
    {
        var img = item.Image!;
        if (item.C0.Y != item.C1.Y || item.C2.Y != item.C3.Y || item.C0.X != item.C3.X || item.C1.X != item.C2.X) return false;
        float qw = item.C1.X - item.C0.X, qh = item.C3.Y - item.C0.Y;
        float tw = (item.Uv1.X - item.Uv0.X) * img.Width, th = (item.Uv1.Y - item.Uv0.Y) * img.Height;
        // A mirrored picture has a negative span on one side and the quad the same way round.
        if (MathF.Abs(MathF.Abs(qw) - MathF.Abs(tw)) > 0.5f || MathF.Abs(MathF.Abs(qh) - MathF.Abs(th)) > 0.5f) return false;
        if (qw <= 0 || qh <= 0) return false;
        float x0 = MathF.Round(item.C0.X), y0 = MathF.Round(item.C0.Y);
        float x1 = x0 + MathF.Round(MathF.Abs(tw)), y1 = y0 + MathF.Round(MathF.Abs(th));
        item.C0 = new System.Numerics.Vector2(x0, y0);
        item.C1 = new System.Numerics.Vector2(x1, y0);
        item.C2 = new System.Numerics.Vector2(x1, y1);
        item.C3 = new System.Numerics.Vector2(x0, y1);
        return true;
    }

    static VertexPositionColorTexture Vertex(System.Numerics.Vector2 p, XnaColor c, float u, float v) =>
        new(new XnaVector3(p.X, p.Y, 0), c, new XnaVector2(u, v));

    /// <summary>A straight-alpha tint as the premultiplied vertex colour (r·a, g·a, b·a, a).</summary>
    public static XnaColor Premultiplied(Kavrolin.Engine.Color t)
    {
        float a = Math.Clamp(t.a, 0, 1);
        static int B(float v) => float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, 0, 1) * 255f);
        return new XnaColor(B(t.r * a), B(t.g * a), B(t.b * a), B(a));
    }

    void Flush(Texture2D? texture, BlendState? blend, SamplerState? sampler, int quads)
    {
        if (texture == null || quads == 0) return;
        device.BlendState = blend ?? BlendState.AlphaBlend;
        device.SamplerStates[0] = sampler ?? SamplerState.LinearClamp;
        effect.Texture = texture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quads * 4, indices, 0, quads * 2);
        }
    }

    /// <summary>Drop an image's pixels once they are on the GPU (on by default).</summary>
    public bool ReleaseUploadedPixels { get; init; } = true;

    Texture2D? TextureFor(RgbaImage image)
    {
        if (textures.TryGetValue(image, out var tex)) return tex;
        if (failed.TryGetValue(image, out _) || image.PixelsReleased) return null;
        try
        {
            tex = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
            tex.SetData(image.Pixels);
            // The texture holds the picture now; the CPU copy would only double the memory.
            if (ReleaseUploadedPixels) image.ReleasePixels();
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            failed.AddOrUpdate(image, image);
            Log.Info($"Image of {image.Width}x{image.Height} could not be made a texture: {ex.Message}");
            return null;
        }
        textures.Add(image, tex);
        uploaded.Add((new WeakReference<RgbaImage>(image), tex));
        return tex;
    }

    /// <summary>Frees the textures of images nobody holds any more (old labels, replaced art) or that were retired.</summary>
    void ReleaseUnused()
    {
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].image.TryGetTarget(out var img) && !img.Retired) continue;
            retired.Add(uploaded[i].texture);
            if (img != null) textures.Remove(img);
            uploaded.RemoveAt(i);
        }
    }

    readonly List<Texture2D> retired = new();

    /// <summary>
    /// Frees the textures of pictures let go; returns how many. MonoGame gives a disposed texture's
    /// memory back only at the second buffer swap after it, so the caller swaps twice.
    /// </summary>
    public int FreeRetired()
    {
        int n = retired.Count;
        foreach (var t in retired) t.Dispose();
        retired.Clear();
        return n;
    }

    /// <summary>Looks for textures to free now (a scene closed and its pictures were let go).</summary>
    public void CollectNow() => ReleaseUnused();

    public void Dispose()
    {
        foreach (var (_, t) in uploaded) t.Dispose();
        uploaded.Clear();
        FreeRetired();
        effect.Dispose();
        rasterizer.Dispose();
    }
}
