using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.App;

/// <summary>The player is told, in the game, when the saved progress was damaged or cannot be kept.</summary>
[Collection("GameHost")]
public sealed class StoreNoticeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cubecity-store-").FullName;
    private GameHost host = null!;
    private readonly StepTime time = new();

    public StoreNoticeTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        // The host ends before the folder is deleted, as its store works on a file in there.
        if (host != null) host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ADamagedStoreIsNamedInANoticeThatStaysUntilDismissed()
    {
        var path = Path.Combine(folder, "store.db");
        // Plain text lacks the header of an SQLite file, so opening it as a database fails.
        File.WriteAllText(path, "this is not a database");
        var notice = StartOn(path);

        // The end of the kept file's name varies, so it is found by pattern, and the name found
        // must then appear in the notice.
        var aside = Path.GetFileName(Assert.Single(Directory.GetFiles(folder, "store.db.corrupt-*")));
        Assert.Equal("Your saved progress was damaged, so a fresh start was made.\nThe old file was kept as " + aside + ".", notice.Shown!.text);
        Assert.Contains(host.LogLines(), l => l.Level == LogLevel.Error && l.Message.Contains("is not a valid store", StringComparison.Ordinal));
        Assert.True(notice.group.BlocksRaycasts);
        Assert.True(notice.okButton.GameObject.ActiveSelf);

        // Ten seconds without input show that the notice does not time out.
        host.Advance(10);
        Assert.NotNull(notice.Shown);
        host.Input.Click(Objects.Find("NoticeOkButton")!);
        host.Advance(1);
        Assert.Null(notice.Shown);
        Assert.Equal(0, notice.group.Alpha, 3);
        Assert.False(notice.group.BlocksRaycasts);

        // Once per run of the game: the next scene does not tell it again.
        host.Scenes.LoadSceneNow(MainScene.Index);
        host.Advance(1);
        Assert.Null(Objects.FindObjectsOfType<NoticeView>().Single().Shown);
    }

    [Fact]
    public void AFolderWhereNothingCanBeSavedIsToldThePlayGoesOnAndTheReturnOfSavingIsToldToo()
    {
        // A file stands where the data folder should be: no store file can be made there.
        var blocked = Path.Combine(folder, "data");
        File.WriteAllText(blocked, "in the way");
        var notice = StartOn(Path.Combine(blocked, "store.db"));

        Assert.Equal("Your progress cannot be saved right now.\nPlay on: it is saved as soon as that works again.", notice.Shown!.text);
        Assert.True(notice.Shown.dismissable);
        Assert.Contains(host.LogLines(), l => l.Level == LogLevel.Error && l.Message.StartsWith("store: cannot save to", StringComparison.Ordinal));
        PrefsManager.IncreaseCoins(5);
        Assert.Equal(455, PrefsManager.GetCoins());
        host.Input.Click(Objects.Find("NoticeOkButton")!);
        host.Advance(1);

        File.Delete(blocked);
        time.Advance(TimeSpan.FromSeconds(1));
        host.Advance(0.5f);
        Assert.Equal("Your progress is being saved again.", notice.Shown!.text);
        Assert.False(notice.Shown.dismissable);
        host.Dispose();
        host = null!;
        using var reopened = new SqliteStore(Path.Combine(blocked, "store.db"), new Log());
        Assert.Equal(455, reopened.GetInt(PrefsManager.prefCoins, 450));
    }

    [Fact]
    public void ProgressThatCouldNotBeReadIsToldAsAFreshStartThatIsNotSaved()
    {
        // A name too long for the file system: whether a store stands there cannot be told, so it is
        // taken as progress that could not be read, and never written over.
        var notice = StartOn(Path.Combine(folder, new string('x', 300), "store.db"));
        Assert.Equal("Your saved progress could not be read, so this is a fresh start that is not saved.\nYour progress stays as it was for the next start.", notice.Shown!.text);
        Assert.Equal(450, PrefsManager.GetCoins());
    }

    [Fact]
    public void AHealthyStoreShowsNothing()
    {
        var notice = StartOn(Path.Combine(folder, "store.db"));
        host.Advance(2);
        Assert.Null(notice.Shown);
        Assert.Equal(0, notice.group.Alpha);
    }

    private NoticeView StartOn(string storePath)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var store = new SqliteStore(storePath, log, time);
        store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
        host = HeadlessHost.Create(resources: MainSceneFixture.Catalogue(("Village", 0, 0, 3)), store: store);
        // The store reported while it opened, before the host's log existed: hand its lines on.
        foreach (var line in lines.Lines) host.Log.Write(line.Level, line.Message);
        GameScenes.Register(host, new GameOptions());
        host.Scenes.LoadSceneNow(MainScene.Index);
        host.Advance(1);
        return Objects.FindObjectsOfType<NoticeView>().Single();
    }

    /// <summary>The clock of the store's attempts to save again, moved by the test.</summary>
    private sealed class StepTime : TimeProvider
    {
        private long ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => ticks;

        public void Advance(TimeSpan by) => ticks += by.Ticks;
    }
}
