using CubeCity.Engine.Raylib.Rendering;

namespace CubeCity.Engine.Raylib.Tests.Rendering;

public class MipChainTests
{
    [Fact]
    public void Each_level_averages_two_by_two_pixels_of_the_one_above_down_to_one_pixel()
    {
        // 4 × 2: level 1 is 2 × 1, level 2 is 1 × 1 (each channel the same value, to read it easily).
        byte[] level0 = [10, 20, 30, 40, 50, 60, 70, 80];
        var chain = new byte[Textures.MipChainBytes(4, 2)];
        Assert.Equal((8 + 2 + 1) * 4, chain.Length);
        for (int i = 0; i < level0.Length; i++) chain.AsSpan(i * 4, 4).Fill(level0[i]);

        Assert.Equal(3, Textures.FillMipChain(chain, 4, 2, 0, 2));

        // (10 + 20 + 50 + 60) / 4 = 35, (30 + 40 + 70 + 80) / 4 = 55, then (35 + 55) / 2 = 45.
        Assert.Equal([35, 35, 35, 35, 55, 55, 55, 55, 45, 45, 45, 45], chain[32..]);
    }

    [Fact]
    public void Pixels_of_two_channels_the_typefaces_grey_and_alpha_average_each_channel_on_its_own()
    {
        // 2 × 2 grey-alpha pixels: level 1 is one pixel of the mean grey and the mean alpha.
        var chain = new byte[Textures.MipChainBytes(2, 2, channels: 2)];
        Assert.Equal((4 + 1) * 2, chain.Length);
        byte[] level0 = [255, 0, 255, 40, 255, 80, 0, 120];
        level0.CopyTo(chain, 0);

        Assert.Equal(2, Textures.FillMipChain(chain, 2, 2, 0, 2, channels: 2));
        Assert.Equal([191, 60], chain[8..]);
    }

    [Theory]
    [InlineData(16, 64, 16, 32)] // a tile in the middle of a one-column atlas
    [InlineData(16, 64, 48, 64)] // the last tile
    [InlineData(16, 16, 0, 16)] // the whole of a single tile
    public void Averaging_only_the_rows_that_changed_gives_the_same_chain_as_averaging_all(int width, int height, int from, int to)
    {
        var random = new Random(7);
        var chain = new byte[Textures.MipChainBytes(width, height)];
        random.NextBytes(chain.AsSpan(0, width * height * 4));
        Textures.FillMipChain(chain, width, height, 0, height);

        random.NextBytes(chain.AsSpan(from * width * 4, (to - from) * width * 4));
        var whole = (byte[])chain.Clone();
        Textures.FillMipChain(whole, width, height, 0, height);
        Textures.FillMipChain(chain, width, height, from, to);

        Assert.Equal(whole, chain);
    }
}
