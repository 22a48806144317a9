using System.Numerics;

namespace Kavrolin.Engine.Rendering;

/// <summary>Premultiplied RGBA8 pixels, rows top to bottom.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Width = width; Height = height; Pixels = pixels;
    }

    /// <summary>
    /// A picture whose pixels are not read yet: it starts parked, and a renderer that takes it reads them
    /// through <see cref="ReadAgainWith"/> (a picture cache's file, read when it is first drawn).
    /// </summary>
    public static RgbaImage Unread(int width, int height, Func<byte[]?> read, bool isOpaque = false)
    {
        var image = new RgbaImage(width, height) { IsOpaque = isOpaque };
        image.readAgain = read;
        image.Parked = true;
        return image;
    }

    /// <summary>
    /// A picture made of others laid over each other (a bubble with its picture inside, drawn as one
    /// quad instead of two): a renderer draws the layers once into a texture of this size, in order,
    /// and then draws that texture. It has no pixels of its own.
    /// </summary>
    public static RgbaImage Composed(int width, int height, IReadOnlyList<ImageLayer> layers)
    {
        if (layers.Count == 0) throw new ArgumentException("a composed picture has layers");
        return new RgbaImage(width, height) { Layers = layers };
    }

    /// <summary>The pictures this one is made of, bottom first; null for a picture with pixels of its own.</summary>
    public IReadOnlyList<ImageLayer>? Layers { get; private init; }

    RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("an unread picture has a size");
        Width = width; Height = height; Pixels = [];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>Frees the pixels once a renderer holds its own copy (a GPU texture); the size stays.</summary>
    public void ReleasePixels() => Pixels = [];

    public bool PixelsReleased => Pixels.Length == 0 && Width * Height > 0 && !Parked && Layers == null;

    Func<byte[]?>? readAgain;

    /// <summary>Says where the pixels can be read again (a picture cache), so that the picture may be parked.</summary>
    public void ReadAgainWith(Func<byte[]?> read) => readAgain = read;

    /// <summary>The pixels were let go before any renderer took them, and are read again when one does.</summary>
    public bool Parked { get; private set; }

    /// <summary>
    /// Lets go of the pixels of a picture that no renderer has taken yet (made with its scene but not
    /// shown so far) when they can be read again; true when it did.
    /// </summary>
    public bool Park()
    {
        if (readAgain == null || Retired || Parked || Pixels.Length == 0) return false;
        Pixels = [];
        Parked = true;
        return true;
    }

    /// <summary>
    /// A renderer let go of its copy of pixels it had released (the picture was not drawn for a while):
    /// the picture is parked, and its pixels are read again when it is next drawn. False when they
    /// cannot be read again, or the renderer never took them.
    /// </summary>
    public bool ParkAgain()
    {
        if (readAgain == null || !PixelsReleased || Retired) return false;
        Parked = true;
        return true;
    }

    /// <summary>
    /// Reads a picture's pixels into <paramref name="buffer"/> a band of at most
    /// <paramref name="rowsPerBand"/> whole rows at a time, top first, handing each band to
    /// <paramref name="band"/> (its first row and its rows, at the buffer's start) before the next;
    /// false when they could not be had whole and right (what was handed on must then be thrown away).
    /// </summary>
    public delegate bool RowReader(byte[] buffer, int rowsPerBand, Action<int, int> band);

    RowReader? readRows;

    /// <summary>Says how the pixels of a parked picture can be read again a band of rows at a time (a picture cache's file).</summary>
    public void ReadRowsWith(RowReader read) => readRows = read;

    /// <summary>
    /// Reads a parked picture's pixels again a band of rows at a time into <paramref name="buffer"/>,
    /// handing each band to <paramref name="take"/> (a renderer's texture) as it comes, so the whole
    /// picture is never held beside the renderer's copy; afterwards the picture is as one whose pixels
    /// a renderer took and released, its outline known. False, and still parked, when they could not be
    /// read so (no band reader, a buffer too small for a row, a damaged file): the renderer then reads
    /// them whole (<see cref="Unpark"/>), which may draw them again, over what it was handed.
    /// </summary>
    public bool UnparkInRows(byte[] buffer, Action<int, int> take)
    {
        int rowBytes = Width * 4;
        if (!Parked || Retired || readRows == null || Layers != null || buffer.Length < rowBytes) return false;
        var shape = outlineKnown || IsOpaque ? null : new ImageOutline.Builder(Width);
        bool read;
        try
        {
            read = readRows(buffer, buffer.Length / rowBytes, (y, rows) =>
            {
                shape?.Add(buffer.AsSpan(0, rows * rowBytes), y, rows);
                take(y, rows);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { read = false; }
        if (!read || Retired) return false;
        if (!outlineKnown)
        {
            outline = shape?.Build();
            outlineKnown = true;
        }
        Parked = false;
        return true;
    }

    /// <summary>The pixels can be read again after they were let go (a picture cache holds them).</summary>
    public bool CanBeReadAgain => readAgain != null && !Retired;

    /// <summary>Reads a parked picture's pixels again (a renderer is about to take them); false when they could not be had.</summary>
    public bool Unpark()
    {
        if (!Parked) return true;
        Parked = false;
        byte[]? pixels = null;
        try { pixels = readAgain?.Invoke(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
        if (pixels == null || pixels.Length != Width * Height * 4) return false;
        if (!Retired) Pixels = pixels;
        return !Retired;
    }

    /// <summary>Every pixel is fully opaque (the rasteriser has no margin to cut away).</summary>
    public bool IsOpaque { get; init; }

    ImageOutline? outline;
    bool outlineKnown;

    /// <summary>
    /// An octagon round the pixels that are not fully transparent (texel units, y down), or null when it
    /// is not known: the pixels were let go before anyone asked. A renderer asks before it lets them go.
    /// </summary>
    public ImageOutline? Outline
    {
        get
        {
            if (outlineKnown) return outline;
            if (Layers != null) return LayersOutline();
            var px = Pixels;
            if (px.Length == 0 && Width * Height > 0) return null;
            outline = IsOpaque ? null : ImageOutline.Of(px, Width, Height);
            outlineKnown = true;
            return outline;
        }
    }

    /// <summary>
    /// A composed picture's outline: the octagon round its layers' outlines, each laid where it goes,
    /// grown for what its texels and their sampling can reach. Unknown (null) while a
    /// layer's is; a layer with nothing visible adds nothing.
    /// </summary>
    ImageOutline? LayersOutline()
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        float s0 = float.MaxValue, s1 = float.MinValue, d0 = float.MaxValue, d1 = float.MinValue;
        Span<Vector2> corners = stackalloc Vector2[8];
        foreach (var layer in Layers!)
        {
            var image = layer.Image;
            if (!image.outlineKnown && image.Pixels.Length == 0) return null;
            if (image.Outline is not { } o) continue;
            o.Corners(corners);
            float du = layer.Source.U1 - layer.Source.U0, dv = layer.Source.V1 - layer.Source.V0;
            if (Math.Abs(du) < 1e-6f || Math.Abs(dv) < 1e-6f) continue;
            foreach (var c in corners)
            {
                float x = layer.X + (c.X / image.Width - layer.Source.U0) / du * layer.Width;
                float y = layer.Y + (c.Y / image.Height - layer.Source.V0) / dv * layer.Height;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                s0 = Math.Min(s0, x + y); s1 = Math.Max(s1, x + y); d0 = Math.Min(d0, x - y); d1 = Math.Max(d1, x - y);
            }
        }
        outlineKnown = true;
        // A composed texel shows a layer when its centre does (half a texel each way, a texel along the
        // diagonals), and a sample of it reaches a texel further (one, and two along the diagonals).
        outline = x1 < x0 ? null : new ImageOutline(x0 - 2, x1 + 2, y0 - 2, y1 + 2, s0 - 4, s1 + 4, d0 - 4, d1 + 4);
        return outline;
    }

    /// <summary>Nothing will draw this picture again: a renderer may free its copy at once.</summary>
    public bool Retired { get; private set; }

    public void Retire()
    {
        Retired = true;
        Parked = false;
        Pixels = [];
        Interlocked.Increment(ref retiredCount);
    }

    static int retiredCount;

    /// <summary>How many pictures were retired so far: a renderer that sees it change frees their copies at once.</summary>
    public static int RetiredCount => Volatile.Read(ref retiredCount);
}

/// <summary>
/// One picture of a composed one: the part <paramref name="Source"/> of <paramref name="Image"/> drawn
/// over the rectangle at (<paramref name="X"/>, <paramref name="Y"/>) of the given size, in the composed
/// picture's texels (x right, y down from its top left).
/// </summary>
public sealed record ImageLayer(RgbaImage Image, ImageArea Source, float X, float Y, float Width, float Height);

/// <summary>
/// The convex octagon that holds every pixel of a picture that is not fully transparent, grown by a
/// texel so that it also holds every point a bilinear sample can bring their colour to. Bounds in texel
/// units (x right, y down from the top left): x, y, x + y and x − y.
/// </summary>
public sealed record ImageOutline(float X0, float X1, float Y0, float Y1, float S0, float S1, float D0, float D1)
{
    /// <summary>The outline of premultiplied RGBA pixels; null when none is visible (nothing is ever drawn then).</summary>
    public static ImageOutline? Of(byte[] rgba, int width, int height)
    {
        var shape = new Builder(width);
        shape.Add(rgba.AsSpan(0, width * height * 4), 0, height);
        return shape.Build();
    }

    /// <summary>An outline taken from a picture's rows as they come, a band at a time.</summary>
    public sealed class Builder(int width)
    {
        int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
        int s0 = int.MaxValue, s1 = int.MinValue, d0 = int.MaxValue, d1 = int.MinValue;

        /// <summary>Takes <paramref name="rows"/> rows of pixels, the first of them row <paramref name="firstRow"/> of the picture.</summary>
        public void Add(ReadOnlySpan<byte> rgba, int firstRow, int rows)
        {
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(width * rows * 4)]);
            for (int r = 0; r < rows; r++)
            {
                var row = words.Slice(r * width, width);
                int first = row.IndexOfAnyExcept(0u);
                if (first < 0) continue;
                int last = row.LastIndexOfAnyExcept(0u), y = firstRow + r;
                // On a row the extremes of x + y and x − y are its first and last visible pixels.
                x0 = Math.Min(x0, first); x1 = Math.Max(x1, last);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                s0 = Math.Min(s0, first + y); s1 = Math.Max(s1, last + y);
                d0 = Math.Min(d0, first - y); d1 = Math.Max(d1, last - y);
            }
        }

        /// <summary>The outline of the rows taken so far; null when none of them shows anything.</summary>
        public ImageOutline? Build() =>
            // Pixel (x, y) is the square [x, x + 1] × [y, y + 1]; a bilinear sample takes texels whose centres
            // lie within one texel, so each square is grown by half a texel on every side (by a whole one here).
            x1 < x0 ? null : new ImageOutline(x0 - 1, x1 + 2, y0 - 1, y1 + 2, s0 - 2, s1 + 4, d0 - 3, d1 + 3);
    }

    /// <summary>The octagon's corners in texel units (at most eight; repeated where sides meet).</summary>
    public void Corners(Span<System.Numerics.Vector2> c)
    {
        // Along each side of the box, the part the diagonals leave.
        c[0] = new(Math.Max(X0, Math.Max(S0 - Y0, D0 + Y0)), Y0); c[1] = new(Math.Min(X1, Math.Min(S1 - Y0, D1 + Y0)), Y0);
        c[2] = new(X1, Math.Max(Y0, Math.Max(S0 - X1, X1 - D1))); c[3] = new(X1, Math.Min(Y1, Math.Min(S1 - X1, X1 - D0)));
        c[4] = new(Math.Min(X1, Math.Min(S1 - Y1, D1 + Y1)), Y1); c[5] = new(Math.Max(X0, Math.Max(S0 - Y1, D0 + Y1)), Y1);
        c[6] = new(X0, Math.Min(Y1, Math.Min(S1 - X0, X0 - D0))); c[7] = new(X0, Math.Max(Y0, Math.Max(S0 - X0, X0 - D1)));
    }
}

/// <summary>
/// A picture to draw: its size in design pixels (SVG units), its pivot (0..1 from the bottom left),
/// its pixels per world unit, and the raster made for the current window scale (none when headless).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, Vector2 pivot, float pixelsPerUnit = 100f, RgbaImage? image = null, ImageArea? area = null)
    {
        this.name = name;
        Width = width; Height = height; Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Image = image;
        Area = area ?? ImageArea.Whole;
    }

    /// <summary>
    /// The part of the sprite its picture covers: the raster keeps only what is not fully transparent,
    /// while the sprite's size and pivot stay those of the whole art.
    /// </summary>
    public ImageArea Area { get; private set; }

    /// <summary>Puts in a new picture with the part of the sprite it covers.</summary>
    internal void SetPicture(RgbaImage? image, ImageArea area)
    {
        Image = image;
        Area = area;
    }

    public string name { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public RgbaImage? Image { get; internal set; }

    /// <summary>Its picture was let go (no scene in use showed it); the resources make it again when it is shown.</summary>
    public bool Freed { get; internal set; }

    /// <summary>Size in world units.</summary>
    public Vector2 UnitSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Local rectangle of the sprite quad in units, pivot at the origin.</summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            var s = UnitSize;
            var min = new Vector2(-Pivot.X * s.X, -Pivot.Y * s.Y);
            return (min, min + s);
        }
    }

    /// <summary>An empty sprite (missing or broken art): it takes no space and draws nothing.</summary>
    public static Sprite Empty(string name) => new(name, 0, 0, new Vector2(0.5f, 0.5f));

    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// A rectangle of a sprite in fractions of its size, from its top-left corner (u right, v down), as
/// texture coordinates run.
/// </summary>
public readonly record struct ImageArea(float U0, float V0, float U1, float V1)
{
    public static ImageArea Whole => new(0, 0, 1, 1);
    public bool IsWhole => U0 <= 0 && V0 <= 0 && U1 >= 1 && V1 >= 1;
}

/// <summary>Axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 min, Vector3 max) { this.min = min; this.max = max; }
    public readonly Vector3 min, max;
    public Vector3 center => (min + max) / 2;
    public Vector3 size => max - min;
    public Vector3 extents => (max - min) / 2;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    public bool Intersects2D(Bounds o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> pts)
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var p in pts) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return new Bounds(mn, mx);
    }

    public override string ToString() => $"Bounds({min} .. {max})";
}
