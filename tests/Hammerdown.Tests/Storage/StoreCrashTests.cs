/*
 * Starts ChildProgram's write loop as a separate process, kills it at a random moment and checks
 * the files it leaves. RunAndKill follows the child's "committed N" lines and returns the highest
 * N reported; the test then demands all values up to N. The three rounds share one folder, so
 * later ones start from a store that a kill left behind.
 */
using System.Diagnostics;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Storage;

/// <summary>Kills a real game process in the middle of its writes and checks what it left.</summary>
public sealed class StoreCrashTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_killed_game_leaves_a_sound_store_with_every_committed_value()
    {
        var rng = new System.Random();
        for (int round = 0; round < 3; round++)
        {
            // Gives 300 to 799 commits, and the extra delay below 0 to 29 ms. The generator is
            // unseeded, so each run kills at other points.
            int killAfter = 300 + rng.Next(500);
            int lastCommitted = RunAndKill(killAfter, TimeSpan.FromMilliseconds(rng.Next(30)));

            var path = Path.Combine(_dir.Path, "store.db");
            // Checked over a raw connection before the store opens the file, since the store may
            // move a damaged file aside and start afresh, which would hide the damage.
            using (var c = SqliteKeyValueStoreTests.Raw(path))
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", cmd.ExecuteScalar());
            }
            using var store = new SqliteKeyValueStore(path);
            // Keys above lastCommitted are not checked: the kill can fall between a commit and its
            // report, so they may or may not exist.
            for (int i = 0; i <= lastCommitted; i++)
            {
                Assert.True(store.TryGetInt("loop" + i, out var n), $"round {round}: loop{i} lost (last committed {lastCommitted})");
                Assert.Equal(i, n);
                Assert.True(store.TryGetString("loopText" + i, out var t), $"round {round}: loopText{i} lost");
                Assert.Equal(ChildProgram.TextFor(i), t);
            }
        }
    }

    /// <summary>Starts the write loop, kills it (SIGKILL) once it reported <paramref name="killAfter"/> commits; returns the last one it reported.</summary>
    private int RunAndKill(int killAfter, TimeSpan extraDelay)
    {
        var dll = typeof(ChildProgram).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--write-loop", "--data-dir", _dir.Path }) psi.ArgumentList.Add(a);

        int last = -1;
        var reached = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        // An early death of the child must end the wait as well, or the test would sit out the
        // full 90 seconds.
        p.Exited += (_, _) => reached.Set();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || !e.Data.StartsWith("committed ")) return;
            int i = int.Parse(e.Data["committed ".Length..]);
            // Stored before the event is set, so the waiting thread finds a count that has reached
            // killAfter. The handler runs on another thread, hence the Volatile access.
            Volatile.Write(ref last, i);
            if (i >= killAfter) reached.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            ProcessWait.Until(() => reached.IsSet || p.HasExited, TimeSpan.FromSeconds(90));
            // Tells apart the two ways to miss the target: a child that died early and one that is
            // alive but stuck.
            Assert.False(p.HasExited, $"the write loop stopped at {Volatile.Read(ref last)}: {errors}");
            Assert.True(Volatile.Read(ref last) >= killAfter, $"the write loop stalled at {Volatile.Read(ref last)}: {errors}");
            // A random moment after it: the kill lands anywhere in a commit.
            ProcessWait.Quiet(extraDelay, () => { });
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(); // also drains what it printed before it died
        }
        // Read only after the drain, because the loop went on committing until the kill: with
        // killAfter at 300 this may well be 317.
        return Volatile.Read(ref last);
    }
}
