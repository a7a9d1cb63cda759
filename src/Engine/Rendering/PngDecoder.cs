using System.Buffers.Binary;
using System.IO.Compression;

namespace CubeCity.Engine.Rendering;

/// <summary>
/// Decodes PNG images into <see cref="Texture2D"/> without a graphics library, so that icons load the
/// same way headless and in the window. Reads 8-bit images that are not interlaced, in grey, grey with
/// alpha, RGB, RGBA or palette form (with a transparency chunk), and the five row filters. Anything else,
/// a damaged file included, throws <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Sanity bound on the image size (64 megapixels), so a damaged header cannot ask for gigabytes.</summary>
    private const long MaxPixels = 64L * 1024 * 1024;

    public static Texture2D Decode(byte[] png, string name = "")
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < Signature.Length + 12 || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG image");

        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        var pos = Signature.Length;
        var ended = false;
        while (!ended)
        {
            if (pos + 8 > png.Length) throw new InvalidDataException("PNG image ends inside a chunk header");
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("PNG chunk " + type + " runs past the end");
            var data = png.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("short PNG header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var bitDepth = data[8];
                    colorType = data[9];
                    var interlace = data[12];
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
                        throw new InvalidDataException($"unsupported PNG size {width}x{height}");
                    if (bitDepth != 8) throw new InvalidDataException("only 8-bit PNG images are supported, not " + bitDepth + "-bit");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException("unknown PNG colour type " + colorType);
                    if (interlace != 0) throw new InvalidDataException("interlaced PNG images are not supported");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        if (colorType < 0) throw new InvalidDataException("PNG image without header");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG image without palette");

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is shorter than its size");
                read += n;
            }
        }

        Unfilter(raw, stride, height, channels);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1) + 1;
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var s = row + x * channels;
                switch (colorType)
                {
                    case 0:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = raw[s];
                        pixels[o + 3] = 255;
                        break;
                    case 4:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = raw[s];
                        pixels[o + 3] = raw[s + 1];
                        break;
                    case 2:
                        pixels[o] = raw[s];
                        pixels[o + 1] = raw[s + 1];
                        pixels[o + 2] = raw[s + 2];
                        pixels[o + 3] = 255;
                        break;
                    case 3:
                        var i = raw[s];
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        pixels[o] = palette[i * 3];
                        pixels[o + 1] = palette[i * 3 + 1];
                        pixels[o + 2] = palette[i * 3 + 2];
                        pixels[o + 3] = transparency != null && i < transparency.Length ? transparency[i] : (byte)255;
                        break;
                    default:
                        pixels[o] = raw[s];
                        pixels[o + 1] = raw[s + 1];
                        pixels[o + 2] = raw[s + 2];
                        pixels[o + 3] = raw[s + 3];
                        break;
                }
            }
        }
        var texture = new Texture2D(width, height, pixels) { Name = name };
        texture.Apply();
        return texture;
    }

    /// <summary>Undoes the row filters in place; each row starts with its filter byte.</summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var filter = raw[row];
            var cur = row + 1;
            var prev = y > 0 ? row - stride : -1;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? raw[cur + i - bpp] : 0;
                int b = prev >= 0 ? raw[prev + i] : 0;
                int c = prev >= 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG row filter " + filter),
                };
                raw[cur + i] = (byte)(raw[cur + i] + predictor);
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
