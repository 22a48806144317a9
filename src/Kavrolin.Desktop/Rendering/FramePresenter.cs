using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Desktop.Rendering;

/// <summary>
/// Draws each frame the loop hands over and sends it to the window: whole, with the ordinary buffer
/// swap, or (opt-in, on a software renderer under X11) only the rectangles that changed, copied from
/// the back buffer to the window. The copies rely on the back buffer keeping the last frame outside
/// what is drawn now, so after every whole swap (which may hand over another buffer) one frame is
/// drawn whole again before copies resume.
/// </summary>
sealed class FramePresenter
{
    readonly bool partialAllowed;
    readonly string adapter;
    readonly List<PixelRect> regions = new();
    GlxPresenter? copier;
    bool checkedCopier, swapThisFrame, drawWholeAfterSwap;
    int swapsOwed;

    public FramePresenter(bool partialAllowed, string adapter)
    {
        this.partialAllowed = partialAllowed;
        this.adapter = adapter;
    }

    /// <summary>True while frames go to the window as copies of their changed rectangles.</summary>
    public bool CopiesParts => copier != null;

    /// <summary>What this frame drew (engine pixels, origin bottom left): the whole buffer, or a few rectangles.</summary>
    public IReadOnlyList<PixelRect> Regions => regions;

    /// <summary>The next frames are swapped whole (after textures were freed, MonoGame needs two swaps to give their memory back).</summary>
    public void SwapWholeFor(int frames) => swapsOwed = Math.Max(swapsOwed, frames);

    /// <summary>Whole swaps still owed (after textures were freed).</summary>
    public int SwapsOwed => swapsOwed;

    /// <summary>Draws the loop's pending frame where it must be drawn.</summary>
    public void Draw(QuadRenderer renderer, FrameLoop loop, int width, int height)
    {
        if (!checkedCopier)
        {
            checkedCopier = true;
            copier = partialAllowed ? GlxPresenter.TryCreate(adapter) : null;
            Log.Info(copier != null
                ? "Software renderer: frames are drawn and presented only where they changed"
                : "Frames are drawn and presented whole");
        }
        var whole = new PixelRect(0, 0, width, height);
        swapThisFrame = copier == null || loop.WholeFrame || swapsOwed > 0;
        long area = 0;
        foreach (var r in loop.DamageRects) area += r.Area;
        // A back buffer drawn whole since the last swap, and a region worth the saving: every pixel left
        // out is one less copied from the still layer (the dearest part of a frame where most things
        // move), so only a region of nearly the whole window is drawn whole.
        bool part = !swapThisFrame && !drawWholeAfterSwap && area * 10 < whole.Area * 9;
        regions.Clear();
        if (part) regions.AddRange(loop.DamageRects);
        else regions.Add(whole);
        renderer.BeginFrame(loop.Pending);
        foreach (var r in regions) renderer.Draw(loop.Pending, r);
    }

    /// <summary>The host swapped a whole frame of its own: copies wait for a frame drawn whole again.</summary>
    public void SwappedWhole() => drawWholeAfterSwap = copier != null;

    /// <summary>Sends the drawn frame to the window; <paramref name="swapWhole"/> is the ordinary buffer swap.</summary>
    public void Present(Action swapWhole, int width, int height)
    {
        if (swapThisFrame || copier == null)
        {
            swapWhole();
            drawWholeAfterSwap = copier != null;
            if (swapsOwed > 0) swapsOwed--;
            return;
        }
        copier.Present(regions, width, height);
        drawWholeAfterSwap = false;
        if (copier.Failed)
        {
            // Whole frames from now on, starting with this one.
            copier = null;
            swapWhole();
        }
    }
}
