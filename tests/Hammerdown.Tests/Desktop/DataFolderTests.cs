/*
 * Starts the real game on prepared data folders and checks how it guards and repairs them. One
 * test keeps a first game running, sees a second one refused, then kills the first and expects a
 * third to start. The other damages the store or the credential key before the start, then looks
 * at the exit code, the message, what was set aside and the new store.
 * SqliteKeyValueStoreTests.Raw opens the databases without the game's store class, while
 * SqliteKeyValueStore reads back what the game kept or made.
 */
using System.Diagnostics;
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Storage;
using Microsoft.Data.Sqlite;

namespace Hammerdown.Tests.Desktop;

/// <summary>The real game on its data folder: one game at a time, and a start on damaged saved data.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A folder inside the temporary one; the tests create it before they put anything in it.
    /// </summary>
    private string Data => Path.Combine(_dir.Path, "data");

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_and_a_killed_games_lock_does_not_block_the_next()
    {
        Directory.CreateDirectory(Data);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // No --frames here: the first game has to keep running until it is killed. It is started
        // by hand because DesktopProcess.Run waits for the end.
        foreach (var a in new[] { DesktopProcess.Dll, "--headless", "--data-dir", Data }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        // Both pipes are redirected and must be drained, or the game could block on a full one and
        // never reach its scene.
        first.BeginErrorReadLine();
        first.BeginOutputReadLine();
        try
        {
            // The first game holds the folder once it has logged its first frame's work: the lock is taken before the store opens.
            ProcessWait.For(() => first.HasExited || (File.Exists(Path.Combine(Data, "hammerdown.log")) && LogSays(Path.Combine(Data, "hammerdown.log"), "Scene loaded!!!")),
                "the first game's scene", TimeSpan.FromSeconds(60));
            // The wait above also ends when the game exits; this tells the two outcomes apart.
            Assert.False(first.HasExited, "the first game stopped by itself");

            var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Data);
            Assert.NotEqual(0, exit);
            Assert.Contains($"Hammerdown is already running with this data folder ({Path.GetFullPath(Data)})", err);
        }
        finally
        {
            first.Kill(); // SIGKILL: no clean-up runs
            // Kill returns before the process is gone. Without this wait the next game could still
            // meet the lock.
            first.WaitForExit();
        }

        var (after, afterErr) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Data);
        Assert.True(after == 0, afterErr);
    }

    private static bool LogSays(string file, string line)
    {
        try
        {
            // The game has the log open for writing and may rename it, so the reader allows both.
            // If opening fails all the same, the answer is false and the caller's wait can ask
            // again.
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd().Contains(line, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// The first value selects the case in the switch below, and the second is text the error
    /// stream must contain. A new row needs a matching case, or nothing gets damaged.
    /// </summary>
    public static readonly TheoryData<string, string> Damages = new()
    {
        { "empty", "the file is empty (0 bytes)" },
        { "foreign", "another program's tables: notes" },
        { "folder", "a folder stands where the file belongs" },
        { "null kind", "is unreadable (kind NULL" },
        { "credentials key folder", "A folder stands where the credential file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_named_kept_aside_and_the_game_starts(string damage, string said)
    {
        Directory.CreateDirectory(Data);
        var store = Path.Combine(Data, "store.db");
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(store, Array.Empty<byte>());
                break;
            case "foreign":
                using (var c = SqliteKeyValueStoreTests.Raw(store))
                using (var cmd = c.CreateCommand())
                {
                    // A sound SQLite database with somebody else's table. Its row is read back at
                    // the end, to prove that the file was moved and not emptied.
                    cmd.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('mine')";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "folder":
                Directory.CreateDirectory(store);
                File.WriteAllText(Path.Combine(store, "inside.txt"), "kept");
                break;
            case "null kind":
                using (var c = SqliteKeyValueStoreTests.Raw(store))
                using (var cmd = c.CreateCommand())
                {
                    // The table has the store's own layout, with one unreadable row (kind NULL)
                    // beside a good one, so that the fate of the good row can be checked.
                    cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER, value) WITHOUT ROWID;" +
                                      "INSERT INTO kv VALUES ('Diamonds', NULL, 5), ('Money', 1, 777)";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "credentials key folder":
                // In this case no store exists beforehand; the entry set aside is the credential
                // folder.
                Directory.CreateDirectory(Path.Combine(Data, "credentials.key"));
                break;
        }
        // Disposed connections stay in the provider's pool and can keep the file open, which could
        // stop the game from moving it.
        SqliteConnection.ClearAllPools();

        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Data);
        Assert.True(exit == 0, err);
        Assert.Contains(said, err);

        // Lists folders as well as files, since a folder in the store's place is also set aside
        // under such a name.
        var aside = Directory.EnumerateFileSystemEntries(Data, "*.damaged-*").ToList();
        if (damage == "null kind")
        {
            // One bad row does not condemn the file: the other values are kept as they were.
            Assert.Empty(aside);
            using var kept = new SqliteKeyValueStore(store);
            Assert.True(kept.TryGetInt("Money", out var money) && money == 777);
            return;
        }
        Assert.Single(aside);
        if (damage == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside[0], "inside.txt")));
        if (damage == "foreign")
        {
            using var c = SqliteKeyValueStoreTests.Raw(aside[0]);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT body FROM notes";
            Assert.Equal("mine", cmd.ExecuteScalar());
        }
        // The game made a fresh store and saved its start in it.
        using var fresh = new SqliteKeyValueStore(store);
        // Asks whether a value is there, not how much it is: the foreign and damaged files had no
        // Money the new store could have taken over.
        Assert.True(fresh.TryGetInt("Money", out _));
    }
}
