/*
 * Starts the game as a separate process once for each way of writing the database password,
 * against a Redis user created with that password. Each run has its own data folder, and its
 * console output and the files it leaves are searched for the password. A case can also name a
 * message that must appear, or require that the game signs in. Runs go four at a time and add to
 * one locked list of failures, which is asserted at the end so that a single test run reports them
 * all.
 */
using System.Text;
using Hammerdown.Tests.Desktop;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// Every way a password can be written into the database setting, with a known password: the
/// game runs (or refuses the setting), and the password shows in no console line, no log line
/// and no file of the data folder, in any letter case.
/// </summary>
public class PasswordMaskingTests
{
    [SkippableFact]
    public void NoFormOfTheSettingShowsThePassword()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        // Mixed case, so that a lower-cased or upper-cased echo is caught too.
        const string pw = "MiXeD-Secret-7Qz";
        // The password really opens this user, so the accepted forms are proved by a sign-in and
        // not only by the lack of an error.
        var o = RedisTestServer.Shared.NewGameUser(password: pw);
        var host = $"127.0.0.1:{o.Port}";
        // Appended to the cases that do not give user and prefix in the address or choose a user
        // of their own. In the case "password=ab&" the known password stands after the "&" and is
        // taken for an option, so the refusal must not quote that option.
        var user = new[] { "--db-user", o.User, "--db-prefix", o.Prefix };
        // (the setting's words, what the console or log must say instead, whether the game should reach the server)
        var cases = new (string[] args, Dictionary<string, string> env, string says, bool connects)[]
        {
            (new[] { "--db", $"redis://{host},password={pw}" }.Concat(user).ToArray(), null, null, true),
            (new[] { "--db", $"redis://{host},password:{pw}" }.Concat(user).ToArray(), null, null, true),
            (new[] { "--db", $"redis://{host}, password = {pw}" }.Concat(user).ToArray(), null, null, true),
            (new[] { "--db", $"{host}, password = {pw}" }.Concat(user).ToArray(), null, "is not understood", false),
            (new[] { "--db", $"redis://{pw}@{host}" }.Concat(user).ToArray(), null, null, true),
            (new[] { "--db", $"redis://{o.User}:{pw}@{host}?prefix={o.Prefix}" }, null, null, true),
            (new[] { "--db", $"redis://{host}?password={pw}" }.Concat(user).ToArray(), null, null, true),
            (new[] { "--db", $"redis://{host}?password=ab&{pw}" }.Concat(user).ToArray(), null, "unknown option after the password", false),
            (new[] { "--db", $"redis://{host}?Password={pw}&Nonsense=1" }.Concat(user).ToArray(), null, "unknown option after the password", false),
            (new[] { "--db", $"redis://:{pw}@127.0.0.1:port" }.Concat(user).ToArray(), null, "bad port", false),
            (new[] { "--db", $"redis://{host}", "--db-password", pw, "--db-user", "nobody-" + o.Prefix, "--db-prefix", o.Prefix }, null, "authentication failed for user nobody-", false),
            (new[] { "--db", $"redis://{host}", "--db-user", "nobody-" + o.Prefix, "--db-prefix", o.Prefix }, new() { ["HAMMERDOWN_DB_PASSWORD"] = pw }, "authentication failed for user nobody-", false),
            (new[] { "--db", $"rediss://{host}", "--db-password", pw }.Concat(user).ToArray(), null, "TLS mismatch", false),
        };
        var failures = new List<string>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            // A folder for each run keeps the files of parallel runs apart, so a find is charged
            // to the right case.
            var dir = TempDirs.Make();
            try
            {
                var args = new[] { "--headless", "--data-dir", dir, "--sign-in", "guest", "--quit-after-sign-in", "--sim-speed", "1", "--sim-hours", "0.003" }
                    .Concat(c.args).ToArray();
                // The indexer overwrites, so the copied variable causes no duplicate key. The
                // entry is null unless the case sets the password this way.
                var env = new Dictionary<string, string>(c.env ?? new()) { ["HAMMERDOWN_DB_PASSWORD"] = c.env?.GetValueOrDefault("HAMMERDOWN_DB_PASSWORD") };
                var (exit, err, output) = DesktopProcess.RunWithOutput(TimeSpan.FromSeconds(90), env, args);
                var console = err + output;
                // Reads every file as bytes, whatever its type; bytes that are not valid UTF-8
                // decode to replacement characters and do not stop the search. The list is built
                // at once because it is used twice.
                var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                    .Select(f => (f, text: Encoding.UTF8.GetString(File.ReadAllBytes(f)))).ToList();
                // Becomes empty text when no log was written, so the checks below report a failure
                // instead of throwing.
                var log = files.Where(f => Path.GetFileName(f.f).StartsWith("hammerdown.log")).Select(f => f.text).FirstOrDefault() ?? "";
                var what = string.Join(" ", c.args);
                foreach (var (name, text) in files.Append(("console", console)))
                    if (text.Contains(pw, StringComparison.OrdinalIgnoreCase))
                        lock (failures) failures.Add($"{what}: the password is in {name}");
                // The message may be in either place, since a setting can be refused on the
                // console or later in the log.
                if (c.says != null && !(console + log).Contains(c.says))
                    lock (failures) failures.Add($"{what}: no \"{c.says}\" in: {console}{log}");
                // The exit code is only reported; the sign-in line in the log is the proof that
                // the server was reached.
                if (c.connects && !log.Contains("signed in as Guest-"))
                    lock (failures) failures.Add($"{what}: did not sign in (exit {exit}): {console}{log}");
            }
            finally { TempDirs.Remove(dir); }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
