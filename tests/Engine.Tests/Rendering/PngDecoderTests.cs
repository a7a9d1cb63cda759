/*
 * Checks the PNG decoder against small images built here, so the right pixels are known without
 * another decoder. Encode filters the rows, compresses them and wraps them in chunks, and the
 * decoder must undo this and return four bytes a pixel whatever the colour type. Other tests
 * decode the icons in the content folder and expect InvalidDataException for damaged or
 * unsupported input.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Tests.Rendering;

public sealed class PngDecoderTests
{
    /// <summary>A 5 × 4 picture with every channel varying, so each filter predicts from real neighbours.</summary>
    private static byte[] Pixels(int channels)
    {
        var px = new byte[5 * 4 * channels];
        // With four channels, byte 5 is 185 + 1 × 3 = 188. Sums above 255 wrap in the cast, which
        // does no harm as the same array serves as the expected result.
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 % 251 + (i % channels) * 3);
        return px;
    }

    /// <summary>
    /// Colour type 6 is RGBA, 2 is RGB, 0 is grey and 4 is grey with alpha. The channel count must
    /// agree with the one Encode derives from the colour type.
    /// </summary>
    [Theory]
    [InlineData(6, 4, 0)]
    [InlineData(6, 4, 1)]
    [InlineData(6, 4, 2)]
    [InlineData(6, 4, 3)]
    [InlineData(6, 4, 4)]
    [InlineData(2, 3, 4)]
    [InlineData(2, 3, 3)]
    [InlineData(0, 1, 4)]
    [InlineData(4, 2, 1)]
    public void DecodesEveryRowFilterOfEightBitImages(int colorType, int channels, int filter)
    {
        var src = Pixels(channels);
        var texture = PngDecoder.Decode(Encode(5, 4, colorType, src, filter));

        Assert.Equal((5, 4), (texture.Width, texture.Height));
        for (var p = 0; p < 20; p++)
        {
            var s = src.AsSpan(p * channels, channels);
            // Grey is copied into red, green and blue, and a format without alpha becomes opaque.
            byte[] expected = channels switch
            {
                1 => [s[0], s[0], s[0], 255],
                2 => [s[0], s[0], s[0], s[1]],
                3 => [s[0], s[1], s[2], 255],
                _ => s.ToArray(),
            };
            Assert.Equal(expected, texture.Pixels.AsSpan(p * 4, 4).ToArray());
        }
    }

    [Fact]
    public void APaletteImageTakesItsColoursAndTransparencyFromItsChunks()
    {
        byte[] indices = [0, 1, 2, 1];
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255];
        // The alpha list is shorter than the palette: entry 0 gets 128, and entries 1 and 2, which
        // it does not cover, stay at 255.
        byte[] alpha = [128];
        var texture = PngDecoder.Decode(Encode(2, 2, 3, indices, 0, palette, alpha));
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255 }, texture.Pixels);
    }

    [Fact]
    public void TheShippedGroupIconsDecode()
    {
        // Tests run from a build output folder, so the search climbs until it meets the folder
        // that holds the solution file.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CubeCity.sln"))) dir = dir.Parent;
        var icons = Directory.GetFiles(Path.Combine(dir!.FullName, "content", "icons"), "*.png");
        Assert.NotEmpty(icons);
        foreach (var file in icons)
        {
            var t = PngDecoder.Decode(File.ReadAllBytes(file));
            Assert.True(t.Width > 0 && t.Height > 0);
            // Drawn on transparency: a clear corner and an opaque middle.
            Assert.Equal(0, t.GetPixel(0, 0).A);
            Assert.Equal(1, t.GetPixel(t.Width / 2, t.Height / 2).A);
        }
    }

    [Fact]
    public void DamagedOrUnsupportedImagesAreRefused()
    {
        var good = Encode(5, 4, 6, Pixels(4), 1);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode([1, 2, 3]));
        // Cutting 40 bytes takes the 12-byte IEND chunk, the CRC of the IDAT chunk and 24 bytes
        // before it, so the image data is incomplete.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(good[..^40]));
        var sixteenBit = (byte[])good.Clone();
        // Byte 24 is the bit depth: 8 bytes of signature, 4 of length, 4 of type, 4 of width and 4
        // of height come before it.
        sixteenBit[24] = 16;
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(sixteenBit));
        var badFilter = Encode(5, 4, 6, Pixels(4), 9);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(badFilter));
    }

    /// <summary>A PNG of one IDAT chunk whose rows all use <paramref name="filter"/> (9 writes an invalid filter byte with raw rows).</summary>
    private static byte[] Encode(int w, int h, int colorType, byte[] px, int filter, byte[]? palette = null, byte[]? trns = null)
    {
        var channels = colorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };
        var stride = w * channels;
        // Each row starts with one extra byte that names its filter.
        var raw = new byte[(stride + 1) * h];
        for (var y = 0; y < h; y++)
        {
            raw[y * (stride + 1)] = (byte)filter;
            for (var i = 0; i < stride; i++)
            {
                int x = px[y * stride + i];
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c). Those outside the picture count as 0. They come from the
                // unfiltered pixels, as a decoder has restored them by the time it needs them.
                int a = i >= channels ? px[y * stride + i - channels] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? px[(y - 1) * stride + i - channels] : 0;
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps to a byte: 10 - 250 is stored as 16, and a decoder gets 16
                // + 250 = 266, which wraps back to 10.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - predicted);
            }
        }
        using var zipped = new MemoryStream();
        // The compressor must be closed before the bytes are taken, as closing it writes the last
        // block and the checksum.
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = (byte)colorType;
        Chunk(png, "IHDR", header);
        // The format wants the palette before the transparency, and both before the image data.
        if (palette != null) Chunk(png, "PLTE", palette);
        if (trns != null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is chosen.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The decoder does not check CRCs, so a zero CRC serves.
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length covers the data alone, not the type or the CRC, so IEND has length 0.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);
    }
}
