using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Desktop.Rendering;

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
    /// <summary>Each quad two triangles round its first corner, the same for every batch.</summary>
    readonly short[] indices = new short[MaxQuadsPerBatch * 6];
    int quads;
    readonly ConditionalWeakTable<RgbaImage, Texture2D> textures = new();
    readonly List<(WeakReference<RgbaImage> image, Texture2D texture)> uploaded = new();
    readonly ConditionalWeakTable<RgbaImage, object> failed = new();
    readonly RasterizerState rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    int frames, retiredSeen;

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
    public void Draw(DrawList list, PixelRect region) => Draw(list, region, useStill: true);

    /// <summary>
    /// As <see cref="Draw(DrawList, PixelRect)"/>; with <paramref name="useStill"/> false the still
    /// layers are drawn item by item (the window check's reference frame never comes from the cache).
    /// </summary>
    public void Draw(DrawList list, PixelRect region, bool useStill)
    {
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        // Only the frames shown count as drawing a picture (not the still layer's making, nor a check's copy).
        counting = useStill;
        bool still = useStill && StillMatches(list, w, h);
        region = Clip(region, w, h);
        if (region.IsEmpty) return;
        // The viewport and projection are the whole buffer's in every case, so a quad covers exactly the
        // pixels it covers in a whole frame; the scissor keeps the clear and the quads inside the region.
        // (After a switch to or from fullscreen the device's viewport can keep an old size, so it is always set.)
        device.Viewport = new Viewport(0, 0, w, h);
        device.RasterizerState = region.Area == (long)w * h ? rasterizer : scissored;
        device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(region.X, h - region.Top, region.Width, region.Height);
        var c = list.ClearColor;
        // Engine screen pixels: origin bottom left, y up.
        effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
        device.DepthStencilState = DepthStencilState.None;
        device.BlendState = BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;

        Texture2D? batchTexture = null;
        quads = 0;
        int first = 0;
        if (still)
        {
            // The still layers are opaque everywhere (drawn over the clear colour): copied texel for pixel.
            device.BlendState = BlendState.Opaque;
            device.SamplerStates[0] = SamplerState.PointClamp;
            var white = new XnaColor(255, 255, 255, 255);
            Quad(new(0, 0), new(w, 0), new(w, h), new(0, h), white, new(0, 0), new(1, 1));
            Flush(stillTarget);
            device.BlendState = BlendState.AlphaBlend;
            device.SamplerStates[0] = SamplerState.LinearClamp;
            first = stillCount;
        }
        else if (region.Area == (long)w * h) device.Clear(new XnaColor(c.r, c.g, c.b, 1f));
        else
        {
            // MonoGame's clear reaches past the scissor; an opaque quad of the clear colour does not.
            batchTexture = WhitePixel;
            var r = region;
            var opaque = Premultiplied(new Kavrolin.Engine.Rendering.Color(c.r, c.g, c.b, 1f));
            Quad(new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Top), new(r.X, r.Top), opaque, new(0, 0), new(1, 1));
        }
        var items = list.Items;
        var boxes = BoxesOf(list, w, h, keep: useStill);
        for (int n = first; n < items.Count; n++)
        {
            var item = items[n];
            if (item.Image == null || item.Tint.a <= 0) continue;
            if (HiddenOwners.Count > 0 && item.Owner != null && HiddenOwners.Contains(item.Owner.name)) continue;
            if (!boxes[n].Intersects(region)) continue;
            var tex = TextureFor(item.Image);
            if (tex == null) continue;
            if (tex != batchTexture || quads == MaxQuadsPerBatch)
            {
                Flush(batchTexture);
                batchTexture = tex;
            }
            var color = Premultiplied(item.Tint);
            Quad(item.C0, item.C1, item.C2, item.C3, color, item.Uv0, item.Uv1);
        }
        Flush(batchTexture);
        // Pictures let go (a scene switch) give their textures back at once; labels and art that nobody
        // holds any more, every two seconds or so.
        int retiredNow = RgbaImage.RetiredCount;
        if (++frames % 120 == 0 || retiredNow != retiredSeen)
        {
            retiredSeen = retiredNow;
            ReleaseUnused();
        }
    }

    PixelRect[] boxes = [];
    DrawList? boxesOf;
    int boxesCount, boxesWidth, boxesHeight;

    /// <summary>
    /// The pixels each item can touch; a frame drawn in several rectangles works them out once
    /// (<paramref name="keep"/>: the list stays as it is until the next <see cref="BeginFrame"/>).
    /// </summary>
    PixelRect[] BoxesOf(DrawList list, int w, int h, bool keep)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items);
        if (keep && ReferenceEquals(boxesOf, list) && boxesCount == items.Length && boxesWidth == w && boxesHeight == h) return boxes;
        if (boxes.Length < items.Length) boxes = new PixelRect[Math.Max(items.Length, boxes.Length * 2)];
        for (int n = 0; n < items.Length; n++) boxes[n] = PixelRect.Around(items[n], w, h);
        boxesOf = keep ? list : null;
        boxesCount = items.Length;
        boxesWidth = w;
        boxesHeight = h;
        return boxes;
    }

    // ------------------------------------------------------------------ still layers

    /// <summary>Frames the bottom items must stay the same before they are drawn once into the still layer.</summary>
    const int StillAfterFrames = 20;

    /// <summary>
    /// Fewest items worth a still layer of its own: two already are, when something moves just above a
    /// background and its ground (every damaged pixel then blends both, or is copied once from the layer).
    /// A single item is worth one only where the layer's target is already there (no new window-sized
    /// texture for it): a background alone under something that moves (the splash's glow while the logo
    /// breathes) is otherwise sampled between texels and blended at every damaged pixel, and from the
    /// layer it is copied texel for pixel with blending off. On a software renderer the splash's
    /// breathing frames take the drawing thread about 45% less time so.
    /// </summary>
    const int StillMinItems = 2;

    /// <summary>Frames the items just above the still layer must stay the same before the layer takes them in.</summary>
    const int GrowAfterFrames = 60;

    RenderTarget2D? stillTarget;
    DrawItem[] stillItems = [];
    int stillCount, stillMade;
    DrawItem[] previousItems = [];
    int previousCount, candidate = int.MaxValue, candidateFrames;
    int grow = int.MaxValue, growFrames;
    // The lowest item known to change now and then: an item that broke the layer (an eye that blinks
    // every few seconds) is not taken into it again, so a scene whose items rest a while and then
    // change does not make its layer again and again.
    int growLimit = int.MaxValue;
    bool stillChecked, stillMatched;

    /// <summary>Items drawn from the still layer in the last frame (tests and the log).</summary>
    public int StillCount => stillMatched ? stillCount : 0;

    /// <summary>
    /// Once a frame, before its first <see cref="Draw(DrawList, PixelRect)"/>: the bottom items that
    /// have stayed the same for a while (the background, the props) are drawn once into a still layer;
    /// while they stay the same, every frame draws that layer as one opaque quad and only the items above
    /// it one by one, so each pixel is drawn over fewer times. The pixels come out as drawing the items
    /// would make them: the same quads blended in the same order, then copied texel for pixel.
    /// </summary>
    public void BeginFrame(DrawList list)
    {
        stillChecked = false;
        boxesOf = null;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items);
        // Composed pictures are drawn into their textures before the frame, away from the back buffer.
        foreach (ref readonly var item in items)
            if (item.Image is { Layers: not null } composed && !textures.TryGetValue(composed, out _) && !failed.TryGetValue(composed, out _))
                Compose(composed);
        int same = 0;
        while (same < items.Length && same < previousCount && items[same].Looks(previousItems[same])) same++;
        if (previousItems.Length < items.Length) previousItems = new DrawItem[Math.Max(items.Length, previousItems.Length * 2)];
        items.CopyTo(previousItems);
        previousCount = items.Length;
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        if (StillMatches(list, w, h))
        {
            // Items that came to rest above the layer (pieces put in place) join it once they have
            // stayed the same a while longer; a layer that had to be made again would cost more.
            grow = Math.Min(grow, same);
            if (++growFrames < GrowAfterFrames) return;
            int grown = grow;
            grow = int.MaxValue;
            growFrames = 0;
            grown = Math.Min(grown, growLimit);
            if (grown <= stillCount) return;
            MakeStill(list, grown, w, h);
            stillChecked = false;
            return;
        }
        // A new bottom item is a new picture (another scene, another size), where anything may rest.
        // Otherwise, where the frame before matched the layer, the first item unlike it broke the layer.
        if (same == 0) growLimit = int.MaxValue;
        else if (stillCount > 0 && same < stillCount) growLimit = Math.Min(growLimit, same);
        grow = int.MaxValue;
        growFrames = 0;
        stillCount = 0;
        candidate = Math.Min(candidate, same);
        if (++candidateFrames < StillAfterFrames) return;
        int count = Math.Min(candidate, growLimit);
        candidate = int.MaxValue;
        candidateFrames = 0;
        bool targetThere = stillTarget != null && stillTarget.Width == w && stillTarget.Height == h;
        if (count < StillMinItems && !(count == 1 && targetThere)) return;
        MakeStill(list, count, w, h);
        stillChecked = false;
    }

    bool StillMatches(DrawList list, int w, int h)
    {
        if (stillChecked) return stillMatched;
        stillChecked = true;
        stillMatched = StillHolds(list, w, h);
        return stillMatched;
    }

    void MakeStill(DrawList list, int count, int w, int h)
    {
        if (stillTarget == null || stillTarget.Width != w || stillTarget.Height != h)
        {
            stillTarget?.Dispose();
            stillTarget = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        }
        var bottom = new DrawList { ClearColor = list.ClearColor, Width = list.Width, Height = list.Height };
        bottom.Items.AddRange(list.Items.Take(count));
        device.SetRenderTarget(stillTarget);
        stillCount = 0;
        Draw(bottom, new PixelRect(0, 0, w, h), useStill: false);
        device.SetRenderTarget(null);
        if (stillItems.Length < count) stillItems = new DrawItem[count];
        list.Items.CopyTo(0, stillItems, 0, count);
        stillCount = count;
        if (++stillMade <= 50) Log.Info($"Still layer: the bottom {count} of {list.Items.Count} items drawn once");
    }

    Texture2D? whitePixel;

    Texture2D WhitePixel
    {
        get
        {
            if (whitePixel != null) return whitePixel;
            whitePixel = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
            whitePixel.SetData(new[] { XnaColor.White });
            return whitePixel;
        }
    }

    static PixelRect Clip(PixelRect r, int w, int h)
    {
        int x0 = Math.Clamp(r.X, 0, w), y0 = Math.Clamp(r.Y, 0, h), x1 = Math.Clamp(r.Right, 0, w), y1 = Math.Clamp(r.Top, 0, h);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    static VertexPositionColorTexture Vertex(System.Numerics.Vector2 p, XnaColor c, float u, float v) =>
        new(new XnaVector3(p.X, p.Y, 0), c, new XnaVector2(u, v));

    /// <summary>A straight-alpha tint as the premultiplied vertex colour (r·a, g·a, b·a, a).</summary>
    public static XnaColor Premultiplied(Kavrolin.Engine.Rendering.Color t)
    {
        float a = Math.Clamp(t.a, 0, 1);
        static int B(float v) => float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, 0, 1) * 255f);
        return new XnaColor(B(t.r * a), B(t.g * a), B(t.b * a), B(a));
    }

    /// <summary>
    /// A quad into the batch: C0 bottom left, C1 bottom right, C2 top right, C3 top left; the texture
    /// coordinate <paramref name="uv0"/> at C3, <paramref name="uv1"/> at C1.
    /// </summary>
    void Quad(System.Numerics.Vector2 c0, System.Numerics.Vector2 c1, System.Numerics.Vector2 c2, System.Numerics.Vector2 c3, XnaColor color,
        System.Numerics.Vector2 uv0, System.Numerics.Vector2 uv1)
    {
        int v = quads * 4;
        vertices[v] = Vertex(c0, color, uv0.X, uv1.Y);
        vertices[v + 1] = Vertex(c1, color, uv1.X, uv1.Y);
        vertices[v + 2] = Vertex(c2, color, uv1.X, uv0.Y);
        vertices[v + 3] = Vertex(c3, color, uv0.X, uv0.Y);
        quads++;
    }

    void Flush(Texture2D? texture)
    {
        int count = quads;
        quads = 0;
        if (texture == null || count == 0) return;
        if (counting && texture != stillTarget && texture != whitePixel) drawnAt[texture] = idleClock.ElapsedMilliseconds;
        effect.Texture = texture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, count * 4, indices, 0, count * 2);
        }
    }

    /// <summary>Draws a composed picture's layers, in order, into a texture of its own.</summary>
    void Compose(RgbaImage image)
    {
        var layers = image.Layers!;
        var layerTextures = new Texture2D?[layers.Count];
        for (int i = 0; i < layers.Count; i++)
        {
            layerTextures[i] = TextureFor(layers[i].Image);
            if (layerTextures[i] == null && layers[i].Image.Outline != null)
            {
                failed.AddOrUpdate(image, image);
                Log.Info($"A composed picture of {image.Width}x{image.Height} could not be made (a layer has no texture); it is not drawn");
                return;
            }
        }
        if (image.Retired) { failed.AddOrUpdate(image, image); return; }
        RenderTarget2D target;
        try { target = new RenderTarget2D(device, image.Width, image.Height, false, SurfaceFormat.Color, DepthFormat.None); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            failed.AddOrUpdate(image, image);
            Log.Info($"A composed picture of {image.Width}x{image.Height} could not be made: {ex.Message}");
            return;
        }
        device.SetRenderTarget(target);
        int w = image.Width, h = image.Height;
        device.Viewport = new Viewport(0, 0, w, h);
        device.RasterizerState = rasterizer;
        device.DepthStencilState = DepthStencilState.None;
        device.BlendState = BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.Clear(XnaColor.Transparent);
        // Layer rectangles are in texels from the top left; the projection's y runs up from the bottom.
        effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
        var white = new XnaColor(255, 255, 255, 255);
        quads = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layerTextures[i] is not { } tex) continue;
            var l = layers[i];
            float x0 = l.X, x1 = l.X + l.Width, y0 = h - (l.Y + l.Height), y1 = h - l.Y;
            Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), white, new(l.Source.U0, l.Source.V0), new(l.Source.U1, l.Source.V1));
            Flush(tex);
        }
        device.SetRenderTarget(null);
        textures.Add(image, target);
        uploaded.Add((new WeakReference<RgbaImage>(image), target));
    }

    /// <summary>The image can be drawn: its texture is made and kept.</summary>
    public bool HasTexture(RgbaImage image) => textures.TryGetValue(image, out _);

    /// <summary>Drop an image's pixels once they are on the GPU (on by default).</summary>
    public bool ReleaseUploadedPixels { get; init; } = true;

    /// <summary>
    /// Bytes of the band of rows a parked picture is read through on its way to its texture (a few rows
    /// of the widest picture; small enough to stay out of the large-object heap).
    /// </summary>
    const int RowBufferBytes = 64 * 1024;

    byte[]? rowBuffer;

    Texture2D? TextureFor(RgbaImage image)
    {
        if (textures.TryGetValue(image, out var tex)) return tex;
        if (failed.TryGetValue(image, out _) || image.PixelsReleased || image.Layers != null) return null;
        Texture2D? made = null;
        try
        {
            // A picture waiting in the picture cache goes into its texture a band of rows at a time, so
            // its pixels are never all held beside the texture; when that cannot be done it is read whole.
            if (image.Parked && ReleaseUploadedPixels && image.CanBeReadAgain)
            {
                var rows = rowBuffer ??= new byte[RowBufferBytes];
                var band = made = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
                int w = image.Width;
                if (image.UnparkInRows(rows, (y, n) => band.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, y, w, n), rows, 0, n * w * 4)))
                    return Keep(image, band);
            }
            if (image.Parked && !image.Unpark())
            {
                made?.Dispose();
                failed.AddOrUpdate(image, image);
                Log.Info($"Image of {image.Width}x{image.Height} could not be read again; it is not drawn");
                return null;
            }
            made ??= new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
            made.SetData(image.Pixels);
            // The texture holds the picture now; the CPU copy would only double the memory. Its visible
            // outline (what a change of the item can touch) is taken first.
            _ = image.Outline;
            if (ReleaseUploadedPixels) image.ReleasePixels();
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            made?.Dispose();
            failed.AddOrUpdate(image, image);
            Log.Info($"Image of {image.Width}x{image.Height} could not be made a texture: {ex.Message}");
            return null;
        }
        return Keep(image, made);
    }

    Texture2D Keep(RgbaImage image, Texture2D texture)
    {
        textures.Add(image, texture);
        uploaded.Add((new WeakReference<RgbaImage>(image), texture));
        return texture;
    }

    /// <summary>Frees the textures of images nobody holds any more (old labels, replaced art) or that were retired.</summary>
    void ReleaseUnused()
    {
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].image.TryGetTarget(out var img) && !img.Retired) continue;
            retired.Add(uploaded[i].texture);
            drawnAt.Remove(uploaded[i].texture);
            if (img != null) textures.Remove(img);
            uploaded.RemoveAt(i);
        }
    }

    // ------------------------------------------------------------------ idle textures

    /// <summary>Pictures of at least this many pixels give their texture back when they are not needed for a while.</summary>
    public const long IdlePixels = 64 * 1024;

    /// <summary>How long a large picture's texture is kept while nothing draws it.</summary>
    public static readonly TimeSpan IdleAfter = TimeSpan.FromSeconds(3);

    /// <summary>Large pictures that are not needed for a while give their textures back (on by default).</summary>
    public bool ReleaseIdle { get; init; } = true;

    readonly Dictionary<Texture2D, long> drawnAt = new(ReferenceEqualityComparer.Instance);
    readonly System.Diagnostics.Stopwatch idleClock = System.Diagnostics.Stopwatch.StartNew();
    long idleCheckedAt;
    bool counting;

    /// <summary>
    /// About once a second: the textures of large pictures that the frame on screen does not need (a
    /// background that only the still layer shows, art of a scene no longer in the list) and that
    /// nothing drew for <see cref="IdleAfter"/> are let go, when their pixels can be read again (the
    /// picture cache); such a picture is read and made a texture again when it is next drawn, with
    /// the same pixels. Returns how many were let go: their memory is freed over the next frames
    /// (see <see cref="FreeRetired"/>).
    /// </summary>
    public int ReleaseIdleTextures(DrawList shown)
    {
        if (!ReleaseIdle) return 0;
        long now = idleClock.ElapsedMilliseconds;
        if (now - idleCheckedAt < 1000) return 0;
        idleCheckedAt = now;
        var items = shown.Items;
        int from = StillHolds(shown, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight) ? stillCount : 0;
        for (int n = from; n < items.Count; n++)
            if (items[n].Image is { } image && textures.TryGetValue(image, out var t)) drawnAt[t] = now;
        long idle = (long)IdleAfter.TotalMilliseconds;
        int released = 0;
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var (weak, texture) = uploaded[i];
            if (!weak.TryGetTarget(out var img) || img.Retired || (long)img.Width * img.Height < IdlePixels || !img.CanBeReadAgain) continue;
            if (!drawnAt.TryGetValue(texture, out var at)) { drawnAt[texture] = now; continue; }
            if (now - at < idle || !img.ParkAgain()) continue;
            retired.Add(texture);
            drawnAt.Remove(texture);
            textures.Remove(img);
            uploaded.RemoveAt(i);
            released++;
        }
        return released;
    }

    /// <summary>The still layer holds the bottom items of the list as they are now.</summary>
    bool StillHolds(DrawList list, int w, int h)
    {
        if (stillCount == 0 || stillTarget == null || stillTarget.Width != w || stillTarget.Height != h || list.Items.Count < stillCount) return false;
        for (int i = 0; i < stillCount; i++)
            if (!list.Items[i].Looks(stillItems[i])) return false;
        return true;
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

    public void Dispose()
    {
        foreach (var (_, t) in uploaded) t.Dispose();
        uploaded.Clear();
        FreeRetired();
        effect.Dispose();
        rasterizer.Dispose();
        scissored.Dispose();
        whitePixel?.Dispose();
        stillTarget?.Dispose();
    }
}
