using Hammerdown.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Hammerdown.Tests.Storage;

/// <summary>Why a commit was refused while the game runs, in the words the top of the screen shows.</summary>
public sealed class RefusedCommitReasonTests
{
    [Theory]
    [InlineData(10, false, "the disk became read-only")] // a write error where no file can be made any more: a read-only remount
    [InlineData(8, false, "the disk became read-only")]
    [InlineData(10, true, "the disk reported a write error")]
    [InlineData(13, false, "the disk is full")]
    [InlineData(13, true, "the disk is full")]
    public void A_refused_commit_names_what_happened_to_the_disk(int code, bool folderTakesFiles, string reason)
    {
        var e = new SqliteException("disk I/O error", code, code);
        Assert.Equal(reason, SqliteKeyValueStore.ReasonDuringPlay(e, () => folderTakesFiles));
    }
}
