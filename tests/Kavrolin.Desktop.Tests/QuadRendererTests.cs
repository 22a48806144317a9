/*
 * Checks how a float tint becomes premultiplied bytes: channels are limited to 0..1, multiplied by
 * alpha, scaled to 255 and rounded.
 */
using Kavrolin.Desktop.Rendering;
namespace Kavrolin.Desktop.Tests;

public sealed class QuadRendererTests
{
    /// <summary>
    /// Green 0.5 at alpha 0.5 gives 63.75, so 64. Alpha is limited before it multiplies: with alpha
    /// 1.5, blue 0.5 gives 128 and not 191.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 255, 255, 255, 255)]
    [InlineData(1f, 0.5f, 0f, 0.5f, 128, 64, 0, 128)]
    [InlineData(0.2f, 0.4f, 0.6f, 0f, 0, 0, 0, 0)]
    [InlineData(2f, -1f, 0.5f, 1.5f, 255, 0, 128, 255)]
    public void Tints_are_premultiplied_for_premultiplied_images(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        var c = QuadRenderer.Premultiplied(new Kavrolin.Engine.Rendering.Color(r, g, b, a));
        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
    }
}
