/*
 * Checks a cache that keeps painted pictures as files and paints again when a file is absent,
 * damaged or made under another key. Most tests paint through one cache and then build a second on
 * the same folder, which acts as the next start of the program and can know the picture only from
 * disk. The paints counter shows whether the painting callback really ran, while the log lines
 * give the reason for a repaint.
 */
using CubeCity.Engine.Logging;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Tests.Storage;

namespace CubeCity.Engine.Tests.Rendering;

public sealed class PictureCacheTests : IDisposable
{
    private static readonly Guid Painter = new("0f8e4a52-3c1d-4b7a-9e61-5d2c7b8a9f10");

    private readonly TempDirectory temp = new();
    private readonly MemoryLogSink lines = new();
    private readonly Log log = new();
    /// <summary>
    /// Counts each run of Paint, including direct calls from a test, so the counter must be checked
    /// before such a call.
    /// </summary>
    private int paints;

    public PictureCacheTests() => log.AddSink(lines);

    public void Dispose() => temp.Dispose();

    /// <summary>A small picture with every byte different, so that any byte read back wrong shows.</summary>
    private Texture2D Paint()
    {
        paints++;
        var t = new Texture2D(7, 5) { Filter = TextureFilter.Point };
        // 37 is odd, so the values repeat only after 256 steps, and the 7 × 5 × 4 = 140 bytes are
        // all different.
        for (var i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(i * 37 + 11);
        return t;
    }

    [Fact]
    public void A_kept_picture_reads_back_with_the_painted_pixels_size_and_filter_and_is_not_painted_again()
    {
        var key = PictureCache.KeyOf("icon:test", Painter);
        var painted = new PictureCache(temp.Path, log).GetOrPaint("icon:test", key, Paint);
        var later = new PictureCache(temp.Path, log);
        var read = later.GetOrPaint("icon:test", key, Paint);

        Assert.Equal(1, paints);
        Assert.Equal((1, 0), (later.Hits, later.Painted));
        // A different object with equal pixels shows that the picture came from the file and not
        // from an instance shared in memory.
        Assert.NotSame(painted, read);
        Assert.Equal(painted.Pixels, read.Pixels);
        // Paint sets no name, so the name on the picture read back comes from the cache.
        Assert.Equal((7, 5, TextureFilter.Point, "icon:test"), (read.Width, read.Height, read.Filter, read.Name));
        // Written through a temporary file renamed into place: nothing else is left in the folder.
        Assert.Equal([later.PathOf("icon:test")], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void With_a_background_the_file_is_written_by_the_work_handed_to_it()
    {
        // The cache hands its write to queued.Add instead of running it, so the test decides when
        // the file appears.
        var queued = new List<Action>();
        var key = PictureCache.KeyOf("icon:test", Painter);
        var cache = new PictureCache(temp.Path, log, queued.Add);
        var painted = cache.GetOrPaint("icon:test", key, Paint);
        Assert.Single(queued);
        Assert.Empty(Directory.GetFiles(temp.Path));
        // A picture changed after it was handed over does not change what is written.
        painted.Pixels[0] ^= 0xFF;

        queued[0]();
        var read = new PictureCache(temp.Path, log).GetOrPaint("icon:test", key, Paint);
        // Checked before the next line, whose direct call to Paint raises the counter to 2.
        Assert.Equal(1, paints);
        Assert.Equal(Paint().Pixels, read.Pixels);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("a pixel byte flipped")]
    [InlineData("the checksum flipped")]
    [InlineData("not a picture file")]
    [InlineData("another format version")]
    [InlineData("a width that does not fit the length")]
    public void A_damaged_file_is_painted_again_with_a_debug_line_and_rewritten(string damage)
    {
        var key = PictureCache.KeyOf("art:rays", Painter);
        var cache = new PictureCache(temp.Path, log);
        var painted = cache.GetOrPaint("art:rays", key, Paint);
        var path = cache.PathOf("art:rays");
        var bytes = File.ReadAllBytes(path);
        // The offsets depend on the file layout: by the case names, byte 4 belongs to the format
        // version, 40 to the width, 60 to the pixels and the last byte to the checksum. If the
        // layout changes, they must move with it.
        bytes = damage switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length - 9)],
            "a pixel byte flipped" => Flip(bytes, 60),
            "the checksum flipped" => Flip(bytes, bytes.Length - 1),
            "not a picture file" => "<html>not a picture</html>"u8.ToArray(),
            "another format version" => Flip(bytes, 4),
            "a width that does not fit the length" => Flip(bytes, 40),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(path, bytes);

        var again = new PictureCache(temp.Path, log);
        var read = again.GetOrPaint("art:rays", key, Paint);
        // One paint made the file and one replaced the damaged copy. The new cache counts only its
        // own work, hence no hits and one painted.
        Assert.Equal(2, paints);
        Assert.Equal((0, 1), (again.Hits, again.Painted));
        Assert.Equal(painted.Pixels, read.Pixels);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("picture cache: art:rays painted again", StringComparison.Ordinal));

        // The repainted picture was kept: the next start reads it.
        var third = new PictureCache(temp.Path, log);
        Assert.Equal(painted.Pixels, third.GetOrPaint("art:rays", key, Paint).Pixels);
        // The counter still stands at 2, so the third cache read the rewritten file.
        Assert.Equal((1, 2), (third.Hits, paints));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero changes the byte whatever it held, so the damage is
        // certain.
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void The_key_changes_with_the_source_bytes_the_painter_and_the_name_and_a_new_key_paints_again()
    {
        byte[] texture = [1, 2, 3, 4], changed = [1, 2, 3, 5];
        var key = PictureCache.KeyOf("shop cube grass", Painter, texture);
        // A separate array with the same contents gives the same key, so the key depends on the
        // bytes and not on the array object.
        Assert.Equal(key, PictureCache.KeyOf("shop cube grass", Painter, [1, 2, 3, 4]));
        Assert.NotEqual(key, PictureCache.KeyOf("shop cube grass", Painter, changed));
        Assert.NotEqual(key, PictureCache.KeyOf("shop cube grass", Guid.NewGuid(), texture));
        Assert.NotEqual(key, PictureCache.KeyOf("shop cube stone", Painter, texture));
        // Leaving out the source bytes must also give another key than passing some.
        Assert.NotEqual(key, PictureCache.KeyOf("shop cube grass", Painter));

        var cache = new PictureCache(temp.Path, log);
        cache.GetOrPaint("shop cube grass", key, Paint);
        // The name is the same and only the key differs, so the cache finds a file for this
        // picture but must not use it.
        cache.GetOrPaint("shop cube grass", PictureCache.KeyOf("shop cube grass", Painter, changed), Paint);
        Assert.Equal(2, paints);
        Assert.Contains(lines.Messages, m => m == "picture cache: shop cube grass painted again (painted from something else)");
        // One file a picture: the new key's picture replaced the old one.
        Assert.Single(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Where_the_folder_cannot_be_written_the_picture_is_still_painted_and_shown()
    {
        // A plain file stands where the parent folder should be, so the cache folder cannot be
        // created.
        var blocked = temp.File("a-file-not-a-folder");
        File.WriteAllText(blocked, "");
        var cache = new PictureCache(Path.Combine(blocked, "pictures"), log);
        var key = PictureCache.KeyOf("icon:coin", Painter);

        Assert.Equal(7, cache.GetOrPaint("icon:coin", key, Paint).Width);
        Assert.Equal(7, cache.GetOrPaint("icon:coin", key, Paint).Width);
        // The same cache painted twice, so it holds no copy in memory when the file cannot be
        // kept.
        Assert.Equal(2, paints);
        Assert.Contains(lines.Messages, m => m.StartsWith("picture cache: cannot keep", StringComparison.Ordinal));
    }

    [Fact]
    public void Leftover_temporary_files_of_cut_short_writes_are_removed_and_young_ones_and_pictures_kept()
    {
        var key = PictureCache.KeyOf("icon:test", Painter);
        var cache = new PictureCache(temp.Path, log);
        cache.GetOrPaint("icon:test", key, Paint);
        var picture = cache.PathOf("icon:test");
        // Temporary names are the picture's path, a dot, 32 hex digits and ".tmp". Removal needs
        // both this form and enough age.
        var old = picture + ".0123456789abcdef0123456789abcdef.tmp";
        var young = picture + ".fedcba9876543210fedcba9876543210.tmp";
        var other = Path.Combine(temp.Path, "notes.tmp");
        foreach (var f in new[] { old, young, other }) File.WriteAllBytes(f, [1, 2, 3]);
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        // As old as the leftover, so only its different name can save this file from removal.
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-1));

        // With a limit of ten minutes, the hour-old leftover goes and the one just written stays,
        // as it might belong to a write still under way.
        Assert.Equal(1, cache.RemoveLeftovers(TimeSpan.FromMinutes(10)));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young));
        Assert.True(File.Exists(other));
        var later = new PictureCache(temp.Path, log);
        later.GetOrPaint("icon:test", key, Paint);
        Assert.Equal((1, 0), (later.Hits, later.Painted));
        // A folder that does not exist counts as having nothing to remove and does not throw.
        Assert.Equal(0, new PictureCache(Path.Combine(temp.Path, "absent"), log).RemoveLeftovers(TimeSpan.Zero));
    }
}
