/*
 * Checks that a data folder has one lock holder at a time, and that WriteRefusal gives null to the
 * holder and a reason to others. The lock is retried from within WriteRefusal, so calling it can
 * change Held.
 */
using CubeCity.Engine.Storage;

namespace CubeCity.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void OneHolderAtATimeAndTheFolderIsFreeAgainOnceReleased()
    {
        using var first = DataFolderLock.Take(dir.Path);
        Assert.True(first.Held);

        using (var second = DataFolderLock.Take(dir.Path))
        {
            Assert.False(second.Held);
            Assert.True(second.HeldByAnother);
            Assert.Equal("another copy of the game is running on this folder", second.WriteRefusal());
        }

        // The enclosing `using` disposes this lock again at the end of the test, so a second
        // Dispose must do no harm to the third holder.
        first.Dispose();
        using var third = DataFolderLock.Take(dir.Path);
        Assert.True(third.Held);
        Assert.Null(third.WriteRefusal());
    }

    [Fact]
    public void AFolderWhereTheLockCannotBeMadeIsTriedAgain()
    {
        var folder = dir.File("data");
        using var folderLock = DataFolderLock.Take(folder);
        Assert.False(folderLock.Held);
        Assert.False(folderLock.HeldByAnother);
        Assert.StartsWith("cannot make ", folderLock.WriteRefusal());

        Directory.CreateDirectory(folder);
        // This call takes the lock now that the folder exists; Held is checked after it for that
        // reason.
        Assert.Null(folderLock.WriteRefusal());
        Assert.True(folderLock.Held);
    }
}
