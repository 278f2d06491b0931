/*
 * Prepares a data folder in a particular bad state, runs the game on it for a few headless frames,
 * and judges the result by exit code, error output and what is left on disk. Folders live in a
 * temporary directory that each test class removes in Dispose. The read-only case also mounts a
 * small disk of its own, so it is skipped where mounting is refused and has to unmount before the
 * directory can go.
 */
using Hammerdown.Tests.Storage;

namespace Hammerdown.Tests.Desktop;

/// <summary>The real game started on a folder with something wrong beside its data: the reason it gives names the thing.</summary>
public sealed class StartReasonTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private string Data => Path.Combine(_dir.Path, "data");

    [Fact]
    public void A_folder_where_the_lock_file_belongs_is_named_as_such_not_as_a_read_only_folder()
    {
        Directory.CreateDirectory(Path.Combine(Data, "hammerdown.lock"));
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Data);
        Assert.Equal(1, exit);
        // Assert.Single fails on no match as well as on two, so the reason must be printed exactly
        // once.
        var line = Assert.Single(err.Split('\n'), l => l.StartsWith("Hammerdown cannot start"));
        Assert.Contains("a folder named hammerdown.lock stands where the game's lock file belongs", line);
        Assert.DoesNotContain("read-only", line);
        Assert.True(Directory.Exists(Path.Combine(Data, "hammerdown.lock"))); // left as it was
    }

    [Fact]
    public void A_game_whose_store_was_emptied_beside_a_whole_log_starts_with_the_players_money()
    {
        Directory.CreateDirectory(Data);
        var store = Path.Combine(Data, "store.db");
        var elsewhere = Path.Combine(_dir.Path, "running");
        Directory.CreateDirectory(elsewhere);
        // The log is copied while this store is still open: SQLite normally folds the log into the
        // main file and deletes it when the last connection closes.
        using (var s = new Hammerdown.Platform.Storage.SqliteKeyValueStore(Path.Combine(elsewhere, "store.db")))
        {
            s.SetInt("Money", 49_310);
            s.SetInt("Diamonds", 12);
            // As a killed game leaves it: the log holds every commit, the file itself nothing yet.
            File.Copy(Path.Combine(elsewhere, "store.db-wal"), store + "-wal");
        }
        // An empty main file beside the copied log. SQLite pairs the two by name, so the copy had
        // to be called store.db-wal.
        File.WriteAllBytes(store, Array.Empty<byte>());

        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Data);
        Assert.True(exit == 0, err);
        Assert.Contains("rebuilt from its write-ahead log", err);
        // Opened only after the game has ended, so the values read are those it left on disk.
        using var after = new Hammerdown.Platform.Storage.SqliteKeyValueStore(store);
        Assert.True(after.TryGetInt("Money", out var money) && money == 49_310, err);
        Assert.True(after.TryGetInt("Diamonds", out var diamonds) && diamonds == 12);
        // The log that was rebuilt from is kept under a new name, and only once.
        Assert.Single(Directory.GetFiles(Data, "store.db-wal.damaged-*"));
    }

    /// <summary>
    /// The first text is broken JSON; the second is valid JSON with an array at its root instead of
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    public void A_settings_file_that_cannot_be_read_gives_one_warning_naming_it_and_the_game_starts(string text)
    {
        Directory.CreateDirectory(Data);
        var file = Path.Combine(Data, "settings.json");
        File.WriteAllText(file, text);
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Data);
        Assert.True(exit == 0, err);
        var line = Assert.Single(err.Split('\n'), l => l.Contains("settings.json"));
        Assert.Contains(Path.GetFullPath(file), line);
        Assert.Contains("could not be read", line);
    }
}

/// <summary>A data folder whose disk turned read-only since the last game: its old lock file is not taken for a running game.</summary>
public sealed class ReadOnlyFolderTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Stays null until a mount has succeeded, so Dispose unmounts only what the test mounted.
    /// </summary>
    private string _mount;

    public void Dispose()
    {
        // The disk has to go first: a mount point cannot be deleted, nor can files on a read-only
        // disk.
        if (_mount != null) Run("umount", _mount);
        _dir.Dispose();
    }

    /// <summary>
    /// Gives the command's exit code, or -1 when it cannot be started or has not ended within ten
    /// seconds, so a caller need only compare with 0.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    [SkippableFact]
    public void A_folder_remounted_read_only_with_its_old_lock_file_says_read_only_not_already_running()
    {
        var data = Path.Combine(_dir.Path, "disk");
        Directory.CreateDirectory(data);
        // The mount is tried only on Linux, because && stops at the first false.
        Skip.IfNot(OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", data) == 0,
            "this machine does not let the tests mount a small disk");
        // Recorded before any assertion, so a failure further down still unmounts the disk.
        _mount = data;
        // This run, on a writable disk, creates the lock file that the second run must find.
        var (first, firstErr) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", data);
        Assert.True(first == 0, firstErr);
        Assert.True(File.Exists(Path.Combine(data, "hammerdown.lock")));
        Assert.Equal(0, Run("mount", "-o", "remount,ro", data));

        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(1, exit);
        Assert.DoesNotContain("already running", err);
        var line = Assert.Single(err.Split('\n'), l => l.StartsWith("Hammerdown cannot start"));
        Assert.Contains("read-only", line);
    }
}
