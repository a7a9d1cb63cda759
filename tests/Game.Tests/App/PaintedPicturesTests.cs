/*
 * Checks that painted icons, art and decoded group icons come back from the picture cache
 * unchanged, and are made again when a file is damaged or its source has changed. Pictures are
 * held in two layers: static references that last for the run, and below them the files of the
 * PictureCache registered with the host. Clearing the static layer while keeping the folder acts
 * as a new launch. It has to happen before pictures are asked for again, or the static copies
 * answer and the new cache counts nothing.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Resources;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Tests.App;

/// <summary>The game's icons and art through the picture cache the program gives the host.</summary>
[Collection("GameHost")]
public sealed class PaintedPicturesTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-pictures-").FullName;

    /// <summary>
    /// Pictures left in static fields by an earlier test would bypass this test's cache, so they
    /// are dropped first.
    /// </summary>
    public PaintedPicturesTests() => PaintedPictures.ForgetForTests();

    public void Dispose()
    {
        PaintedPictures.ForgetForTests();
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The order is fixed, so index i means the same picture in two calls. Reading the properties
    /// is what makes the pictures get painted or loaded.
    /// </summary>
    private static Texture2D[] Pictures() => [Icons.Coin, Icons.Gem, Icons.Gear, Icons.Camera, Art.Rays, Art.Finger, Art.DoubleCube];

    /// <summary>
    /// Each call starts with fresh Hits and Painted counts but uses the same folder, so a second
    /// cache finds the files of the first.
    /// </summary>
    private PictureCache NewCache()
    {
        var cache = new PictureCache(dir, host.Log);
        host.Services.Set(cache);
        return cache;
    }

    [Fact]
    public void At_a_later_start_the_icons_and_art_are_read_back_pixel_for_pixel_instead_of_painted()
    {
        var first = NewCache();
        var painted = Pictures();
        Assert.Equal((0, painted.Length), (first.Hits, first.Painted));
        // Within one run a picture is made once, whoever asks for it.
        Assert.Same(painted[0], Icons.Coin);

        PaintedPictures.ForgetForTests();
        var later = NewCache();
        var read = Pictures();
        Assert.Equal((painted.Length, 0), (later.Hits, later.Painted));
        for (var i = 0; i < painted.Length; i++)
        {
            // A different object with equal pixels proves that the picture came from the file and
            // not from memory.
            Assert.NotSame(painted[i], read[i]);
            Assert.Equal((painted[i].Name, painted[i].Width, painted[i].Height, painted[i].Filter), (read[i].Name, read[i].Width, read[i].Height, read[i].Filter));
            Assert.True(painted[i].Pixels.AsSpan().SequenceEqual(read[i].Pixels), painted[i].Name + " reads back other pixels");
        }
    }

    [Fact]
    public void A_damaged_icon_file_is_painted_again_and_a_build_of_other_code_paints_under_another_key()
    {
        var cache = NewCache();
        var coin = Icons.Coin;
        var file = cache.PathOf(coin.Name);
        var bytes = File.ReadAllBytes(file);
        // Flips all bits of the middle byte. The length stays the same, so the damage has to be
        // found by the checksum.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);

        PaintedPictures.ForgetForTests();
        var again = NewCache();
        Assert.Equal(coin.Pixels, Icons.Coin.Pixels);
        // Only the coin was asked for since the new cache was made, which gives no hit and one
        // painting.
        Assert.Equal((0, 1), (again.Hits, again.Painted));
        Assert.Contains(host.LogMessages(), m => m == "picture cache: icon:coin painted again (damaged: checksum)");

        // The key holds the build of the painting code: another build's file is not taken.
        Assert.Equal(PictureCache.KeyOf("icon:coin", PaintedPictures.PainterVersion), PictureCache.KeyOf("icon:coin", typeof(Icons).Module.ModuleVersionId));
        Assert.NotEqual(PictureCache.KeyOf("icon:coin", PaintedPictures.PainterVersion), PictureCache.KeyOf("icon:coin", Guid.NewGuid()));
    }

    [Fact]
    public void A_group_icon_is_decoded_once_per_file_and_decoded_again_when_its_png_changes()
    {
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "icons"));
        var file = Path.Combine(content, "icons", "group_test.png");
        // Makes an 8 by 8 opaque picture whose colour bytes are index times shade, cut to eight
        // bits. Byte 100 is 300 - 256 = 44 for shade 3 and 500 - 256 = 244 for shade 5, so the two
        // pictures differ.
        byte[] Png(byte shade)
        {
            var rgba = new byte[8 * 8 * 4];
            for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 4 == 3 ? 255 : i * shade);
            return PngEncoder.Encode(8, 8, rgba);
        }
        // The store indexes its files when made; the file's bytes are read when asked for.
        File.WriteAllBytes(file, Png(3));
        using var resources = new ContentResourceStore(content, new Log());
        using var withIcons = HeadlessHost.Create(resources: resources);
        var cache = new PictureCache(Path.Combine(dir, "cache"), withIcons.Log);
        withIcons.Services.Set(cache);
        // Drops the static group icons first, so that Get has to go through the cache again.
        Texture2D Shown()
        {
            GroupIcons.ResetForTests();
            return GroupIcons.Get("icons/group_test")!;
        }

        var decoded = Shown();
        var read = Shown();
        // The first call decoded the PNG and the second read the cached file, hence one of each.
        Assert.Equal((1, 1), (cache.Painted, cache.Hits));
        Assert.Equal(PngDecoder.Decode(Png(3)).Pixels, read.Pixels);
        Assert.Equal(decoded.Pixels, read.Pixels);

        // New content under the same name: another key, so the new picture is decoded, not the old one shown.
        File.WriteAllBytes(file, Png(5));
        var changed = Shown();
        // The changed PNG adds one to Painted, while Hits stays at 1 because the old cached file
        // was refused.
        Assert.Equal((2, 1), (cache.Painted, cache.Hits));
        Assert.Equal(PngDecoder.Decode(Png(5)).Pixels, changed.Pixels);
        Assert.Contains(withIcons.LogMessages(), m => m == "picture cache: icons/group_test painted again (painted from something else)");
        GroupIcons.ResetForTests();
    }
}
