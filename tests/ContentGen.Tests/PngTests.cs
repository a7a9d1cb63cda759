/*
 * Checks the PNG encoder without an image library: the round-trip test takes the file apart by
 * hand. It walks the chunks, verifies each checksum, inflates the collected image data and undoes
 * the row filter, and the result must equal the input pixels. The checksum has a test of its own
 * against a known value, because the chunk walk uses the encoder's own Crc32 and could not notice
 * an error in it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CubeCity.ContentGen.Render;
using CubeCity.Engine.Rendering;

namespace CubeCity.ContentGen.Tests;

public class PngTests
{
    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, PngEncoder.Crc32("123456789"u8));
    }

    [Fact]
    public void Encoded_image_decodes_back_to_the_same_pixels()
    {
        const int w = 5, h = 3;
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            // 251 is prime and there are only 60 bytes, so all values differ and a swapped or
            // shifted byte shows up.
            pixels[i] = (byte)(i * 37 % 251);
        }

        var png = PngEncoder.Encode(w, h, pixels);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);

        // Walk the chunks, check each CRC, collect the image data.
        int at = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // A chunk's checksum covers its type and its body but not its length, so the sum over
            // the type is passed in to be continued over the body.
            Assert.Equal(crc, PngEncoder.Crc32(body, PngEncoder.Crc32(png.AsSpan(at + 4, 4))));
            if (type == "IHDR")
            {
                Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(body));
                Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(body[4..]));
                Assert.Equal(8, body[8]);
                // Colour type 6 is RGBA, and the 8 before it is the number of bits per channel.
                Assert.Equal(6, body[9]);
            }
            else if (type == "IDAT")
            {
                idat.Write(body);
            }

            types.Add(type);
            // The 12 bytes around the body are 4 each for length, type and checksum.
            at += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // Writing left the position at the end, where the decompressor would read nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal((w * 4 + 1) * h, rows.Length);
        var decoded = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int o = y * (w * 4 + 1);
            // Each row starts with a filter byte; 1 means that each byte is stored as its
            // difference from the same channel one pixel to the left.
            Assert.Equal(1, rows[o]);
            for (int i = 0; i < w * 4; i++)
            {
                byte left = i >= 4 ? decoded[y * w * 4 + i - 4] : (byte)0;
                // Goes from left to right because it needs the decoded byte before it. The cast
                // wraps at 256: byte 7 of the first row is 8 after a left value of 111, so it is
                // stored as 153, and 153 + 111 = 264 gives 8 again.
                decoded[y * w * 4 + i] = (byte)(rows[o + 1 + i] + left);
            }
        }

        Assert.Equal(pixels, decoded);
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused()
    {
        // 2 × 2 pixels need 16 bytes, so this buffer is one short.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[15]));
    }
}
