/*
 * Checks a resource store that serves files and the entries of zip archives from one folder under
 * names without extensions. The constructor fills a temporary folder with awkward cases and opens
 * the store on it, and the tests read from that. Asynchronous loads finish only when a host's
 * main-thread queue is pumped, so those tests create a GameHost around the store and pump it by
 * hand. The last test holds the in-memory store to the same rule.
 */
using System.IO.Compression;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Tests.Storage;
using CubeCity.Engine.Timing;

namespace CubeCity.Engine.Tests.Resources;

public sealed class ContentResourceStoreTests : IDisposable
{
    /// <summary>
    /// Begins like a PNG file and goes on with bytes that are not valid UTF-8, so it can be loaded
    /// as bytes but not as text.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF, 0x10];

    private readonly TempDirectory dir = new();
    private readonly Log log = new();
    private readonly MemoryLogSink lines = new();
    private readonly ContentResourceStore store;

    public ContentResourceStoreTests()
    {
        // The sink is attached before the store is created, so warnings raised during construction
        // would be kept as well.
        log.AddSink(lines);
        // Text with a byte-order mark, a nested file, a binary file, a hidden file.
        File.WriteAllBytes(dir.File("blocks_id.json"), [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\"name\":\"Grüne\"}")]);
        Directory.CreateDirectory(dir.File("icons"));
        File.WriteAllBytes(dir.File("icons/star.png"), Png);
        File.WriteAllText(dir.File("blocksCount.txt"), "12");
        File.WriteAllText(dir.File(".gitkeep"), "");
        // Entries are listed in archive order, not sorted; "result1" clashes with the second archive.
        WriteZip("levels.zip", ("result2.json", "{\"n\":2}"), ("result10.json", "{\"n\":10}"), ("result1.json", "{\"n\":1}"), ("sub/", null));
        // This archive sorts before "levels.zip", so its "result1" is the one that wins.
        WriteZip("a_extra.zip", ("groupsInfo.json", "{\"Items\":[]}"), ("result1.json", "{\"n\":\"first\"}"));
        store = new ContentResourceStore(dir.Path, log);
    }

    public void Dispose()
    {
        // The store is released before the folder, so that archives it may hold open do not stand
        // in the way of the deletion.
        store.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void NamesListArchivesInOrderThenPlainFiles()
    {
        // "result1" appears once, at its place in the first archive. "blocksCount" comes before
        // "blocks_id" because the order is ordinal, where "C" precedes "_". The hidden file is
        // left out.
        Assert.Equal(
            ["groupsInfo", "result1", "result2", "result10", "blocksCount", "blocks_id", "icons/star"],
            store.AllNames());
        // Single also shows that nothing but the name clash was logged.
        var clash = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, clash.Level);
        Assert.Contains("\"result1\"", clash.Message);
        Assert.True(store.Exists("icons/star"));
        Assert.False(store.Exists("levels"));
    }

    [Fact]
    public void LoadsTextAndBytesFromFilesAndArchives()
    {
        // The file starts with a byte-order mark, which must not reach the returned text.
        Assert.Equal("{\"name\":\"Grüne\"}", store.LoadText("blocks_id"));
        Assert.Equal("{\"n\":10}", store.LoadText("result10"));
        Assert.Equal("{\"n\":\"first\"}", store.LoadText("result1"));
        Assert.Equal("12", store.LoadText("blocksCount"));
        Assert.Equal(Png, store.LoadBytes("icons/star"));
        Assert.Equal("{\"n\":2}"u8.ToArray(), store.LoadBytes("result2"));
        Assert.True(store.TryLoadText("result2", out var text));
        Assert.Equal("{\"n\":2}", text);
    }

    /// <summary>
    /// An extension is not part of a name, and an archive is not itself a resource.
    /// </summary>
    [Theory]
    [InlineData("result3")]
    [InlineData("blocks_id.json")]
    [InlineData("icons/star")] // binary, not text
    [InlineData("levels")]
    public void AMissingTextIsAFailureTheCallerSees(string name)
    {
        Assert.Equal(name, Assert.Throws<ResourceNotFoundException>(() => store.LoadText(name)).ResourceName);
        Assert.False(store.TryLoadText(name, out _));
        // The star exists as bytes and fails only as text, so it is left out of this check.
        if (name != "icons/star") Assert.Throws<ResourceNotFoundException>(() => store.LoadBytes(name));
    }

    [Fact]
    public async Task AsyncLoadsCompleteOnlyWhenTheMainThreadQueueIsPumped()
    {
        using var host = new GameHost(new GameHostOptions { Clock = new ManualClock(), Store = new MemoryStore(), Resources = store });
        var found = store.LoadTextAsync("result10");
        var missing = store.LoadTextAsync("nope");

        // However long the worker takes, nothing completes until the frame loop pumps.
        await Task.Delay(200);
        Assert.False(found.IsDone);
        Assert.False(missing.IsDone);

        // The worker's finishing time is unknown, so the queue is pumped repeatedly, up to 500
        // times with 10 ms between, or about five seconds.
        for (var i = 0; i < 500 && !(found.IsDone && missing.IsDone); i++)
        {
            host.MainThread.Pump();
            if (!(found.IsDone && missing.IsDone)) await Task.Delay(10);
        }
        Assert.True(found.IsDone);
        Assert.Equal("{\"n\":10}", found.Text);
        Assert.Null(found.Error);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Text);
        // The failure arrives in the request's Error, and neither starting the load nor pumping
        // throws it.
        Assert.IsType<ResourceNotFoundException>(missing.Error);
    }

    [Fact]
    public async Task ArchiveReadsFromManyWorkersAtOnceAgree()
    {
        var names = new[] { "result1", "result2", "result10", "groupsInfo" };
        var expected = names.Select(store.LoadText).ToArray();
        // ZipArchive does not support reads from several threads at once, so the store has to
        // guard against that itself. The 400 loads take the four names in turn, 100 each, with two
        // names from each archive.
        var results = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(() => store.LoadText(names[i % 4]))));
        for (var i = 0; i < results.Length; i++) Assert.Equal(expected[i % 4], results[i]);
    }

    [Fact]
    public void MemoryStoreAsyncLoadsWaitForTheNextPumpToo()
    {
        var memory = new MemoryResourceStore([new("a", "text a")]);
        using var host = new GameHost(new GameHostOptions { Clock = new ManualClock(), Store = new MemoryStore(), Resources = memory });
        ResourceRequest? inner = null;
        var outer = memory.LoadTextAsync("a");
        var missing = memory.LoadTextAsync("b");
        Assert.False(outer.IsDone);

        // A load started while the queue is being pumped waits for the following pump.
        host.MainThread.Post(() => inner = memory.LoadTextAsync("a"));
        // This pump completes the two loads queued earlier and runs the posted action, which
        // starts the inner load too late to be part of it.
        host.MainThread.Pump();
        Assert.True(outer.IsDone);
        Assert.Equal("text a", outer.Text);
        Assert.IsType<ResourceNotFoundException>(missing.Error);
        Assert.NotNull(inner);
        Assert.False(inner.IsDone);
        host.MainThread.Pump();
        Assert.True(inner.IsDone);
    }

    private void WriteZip(string name, params (string Path, string? Text)[] entries)
    {
        // Disposing the archive writes its directory, so the zip is complete only when this method
        // returns.
        using var zip = ZipFile.Open(dir.File(name), ZipArchiveMode.Create);
        foreach (var (path, text) in entries)
        {
            var entry = zip.CreateEntry(path);
            // A null text leaves the entry empty, as the folder entry needs.
            if (text == null) continue;
            using var s = entry.Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }
}
