/*
 * Starts twenty game processes against one Redis server and checks that each guest gets a
 * different number. The processes share one database user and prefix, so they compete for the same
 * counter, while each has its own data directory and so starts as a new player. All are started
 * before the first is waited for; then each exit code is checked and the number is read from the
 * "signed in as" line. The finally block ends the processes before it deletes their directories.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Hammerdown.Tests.Realtime;

namespace Hammerdown.Tests.Account;

/// <summary>Guests on several devices at once: game processes sharing one Redis server.</summary>
public class GuestProcessTests
{
    [SkippableFact]
    public void TwentyFirstGuestsSigningInAtOnceOnAFreshRedisAllGetTheirOwnNumber()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        const int guests = 20;
        var o = RedisTestServer.Shared.NewGameUser();
        var dll = Path.Combine(AppContext.BaseDirectory, "Hammerdown.Desktop.dll");
        var dirs = Enumerable.Range(0, guests).Select(_ => TempDirs.Make()).ToList();
        var runs = new List<(Process p, Task<string> err)>();
        try
        {
            foreach (var dir in dirs)
            {
                var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { dll, "--headless", "--frames", "2000000", "--sign-in", "guest", "--quit-after-sign-in",
                             "--db", $"redis://127.0.0.1:{o.Port}", "--db-user", o.User, "--db-prefix", o.Prefix, "--data-dir", dir })
                    psi.ArgumentList.Add(a);
                psi.Environment["HAMMERDOWN_DB_PASSWORD"] = o.Password;
                var p = Process.Start(psi)!;
                // Both streams are read from the start, because a full pipe would block the game
                // and it would not exit. Only the error text is kept.
                _ = p.StandardOutput.ReadToEndAsync();
                runs.Add((p, p.StandardError.ReadToEndAsync()));
            }
            var names = new List<string>();
            foreach (var (p, err) in runs)
            {
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "a guest's game did not end");
                Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + err.Result);
                // The lists runs and dirs are filled in the same order, so a process's index finds
                // its directory.
                var log = File.ReadAllText(Path.Combine(dirs[runs.FindIndex(r => r.p == p)], "hammerdown.log")) + err.Result;
                var m = Regex.Match(log, @"signed in as (Guest-\d+)");
                Assert.True(m.Success, "no guest sign-in in: " + log);
                names.Add(m.Groups[1].Value);
                Assert.DoesNotContain(o.Password, log);
            }
            // Distinct numbers from 1 up; a slow answer retried by the script may skip one, never repeat one.
            var numbers = names.Select(n => long.Parse(n[6..])).ToList();
            Assert.Equal(guests, numbers.Distinct().Count());
            Assert.True(numbers.Min() >= 1);
            using var db = RedisTestServer.Shared.OpenGameDatabase(o);
            // The counter holds the next number to give: if the highest guest is Guest-20, it must
            // be at least 21.
            Assert.True((long)db.RootReference.Child("GuestsCount").GetValueAsync().Result.Value > numbers.Max());
        }
        finally
        {
            foreach (var (p, _) in runs)
            {
                // A process may end between the check and the kill, which then throws
                // InvalidOperationException; the clean-up must still go on to the others.
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            foreach (var d in dirs) TempDirs.Remove(d);
        }
    }
}
