/*
 * Checks reading a render texture back into a caller's buffer, with a headless host whose callback
 * supplies the pixels.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Tests.Rendering;

public sealed class RenderTextureTests
{
    [Fact]
    public void A_read_back_into_a_kept_buffer_fills_only_the_texture_and_refuses_a_short_buffer()
    {
        using var host = HeadlessHost.Create();
        var target = new RenderTexture(3, 2);
        RenderTexture? asked = null;
        host.TextureReadBack = (rt, pixels) =>
        {
            asked = rt;
            pixels.AsSpan(0, rt.Width * rt.Height * 4).Fill(7);
        };
        // The texture needs 24 bytes. The five spare ones must stay zero, and a buffer of 23 is
        // refused.
        var buffer = new byte[3 * 2 * 4 + 5];

        target.ReadPixels(buffer);

        Assert.Same(target, asked);
        Assert.All(buffer[..24], b => Assert.Equal(7, b));
        Assert.All(buffer[24..], b => Assert.Equal(0, b));
        Assert.Equal(Enumerable.Repeat((byte)7, 24), target.ReadPixels().Pixels);
        Assert.Throws<ArgumentException>(() => target.ReadPixels(new byte[23]));
    }
}
