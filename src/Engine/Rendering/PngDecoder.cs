using StbImageSharp;

namespace CubeCity.Engine.Rendering;

/// <summary>
/// Decodes PNG images into <see cref="Texture2D"/> without a graphics library, so that icons load the
/// same way headless and in the window; the decoding itself is stb_image's (StbImageSharp). Every PNG
/// form comes out as 8-bit RGBA, top row first. Anything that is not a PNG image, a damaged file
/// included, throws <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Sanity bound on the image size (64 megapixels), so a damaged header cannot ask for gigabytes.</summary>
    private const long MaxPixels = 64L * 1024 * 1024;

    public static Texture2D Decode(byte[] png, string name = "")
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG image");
        ImageResult image;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(png, writable: false))
                ?? throw new InvalidDataException("PNG image without a readable header");
            if ((long)info.Width * info.Height > MaxPixels) throw new InvalidDataException("PNG image too large: " + info.Width + "×" + info.Height);
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new InvalidDataException("damaged PNG image: " + e.Message, e);
        }
        return new Texture2D(image.Width, image.Height, image.Data) { Name = name };
    }
}
