using Hammerdown.Game.Scene;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using StackExchange.Redis;
using Xunit;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// The game refuses to start on a shared database whose function library is missing, older or
/// newer than its own, with one line that names the command installing it; on one server and on a
/// cluster (where one master lagging behind is enough). Each runs on servers of its own: the
/// library is the whole server's, and the shared test servers keep theirs.
/// </summary>
public class LibraryCheckTests
{
    public enum Backend { Server, Cluster }

    // The library as an earlier game installed it: another version number, and (before version 5) no version function.
    private static string Earlier(string version, bool withVersionFunction)
    {
        var text = ServerOperations.Library.Replace("local V = '" + ServerOperations.Version + "'", "local V = '" + version + "'");
        Assert.NotEqual(ServerOperations.Library, text);
        if (!withVersionFunction)
        {
            var lines = text.Split('\n').Where(l => !l.Contains("'" + RedisDatabase.VersionFunction + "'")).ToArray();
            Assert.Equal(text.Split('\n').Length - 1, lines.Length);
            text = string.Join('\n', lines);
        }
        return text;
    }

    private static void Load(IServer server, string library) => server.Execute("FUNCTION", "LOAD", "REPLACE", library);

    private static void Delete(IServer server)
    {
        try { server.Execute("FUNCTION", "DELETE", "hammerdown"); }
        catch (RedisServerException e) when (e.Message.Contains("not found", StringComparison.OrdinalIgnoreCase)) { }
    }

    private static Settings SettingsOf(RedisOptions o)
    {
        var address = "redis://" + o.Host + ":" + o.Port + string.Concat(o.MoreEndpoints.Select(e => "," + e.Host + ":" + e.Port));
        return new Settings(new[] { "--db", address, "--db-user", o.User, "--db-password", o.Password, "--db-prefix", o.Prefix }, _ => null);
    }

    // The refusal names the admin steps as flags: they take no value, wherever they stand.
    [Theory]
    [InlineData("--db-install", "--db", "redis://h:1", "--db-user", "default")]
    [InlineData("--db", "redis://h:1", "--db-user", "default", "--db-install")]
    [InlineData("--db", "redis://h:1", "--db-migrate", "--db-user", "default")]
    public void TheAdminStepsAreFlags(params string[] args)
    {
        var s = new Settings(args, _ => null);
        Assert.True(s.Flag("db-install") || s.Flag("db-migrate"));
        Assert.Equal("redis://h:1", s.Get("db"));
        Assert.Equal("default", s.Get("db-user"));
        Assert.Empty(s.Unknown);
    }

    [SkippableTheory]
    [InlineData(Backend.Server)]
    [InlineData(Backend.Cluster)]
    public void TheGameStartsOnlyOnItsOwnLibrary(Backend backend)
    {
        Skip.IfNot(RedisTestCluster.Available, RedisTestCluster.SkipReason);
        TestOperations.DeclareAll();
        RedisTestServer server = null;
        RedisTestCluster cluster = null;
        try
        {
            RedisOptions user;
            List<IServer> masters;
            if (backend == Backend.Server)
            {
                server = new RedisTestServer();
                user = server.NewGameUser(plainWrites: false);
                masters = server.Masters.ToList();
            }
            else
            {
                cluster = new RedisTestCluster();
                user = cluster.NewGameUser(plainWrites: false);
                masters = cluster.Masters.ToList();
            }
            var settings = SettingsOf(user);
            string Refusal()
            {
                using var db = RealtimeDatabases.FromSettings(settings);
                return RealtimeDatabases.StartRefusal(db, TimeSpan.FromSeconds(30));
            }

            Assert.Null(Refusal());
            var need = ServerOperations.Version;
            var cases = new (string what, Action<IServer> onEach, bool allMasters, string says)[]
            {
                ("no library", Delete, true, $"has no function library \"hammerdown\" (this game needs version {need})"),
                ("an earlier library without the version function", s => Load(s, Earlier("3", false)), true, $"version 3, older than this game's {need}"),
                ("an earlier library with it", s => Load(s, Earlier("4", true)), true, $"version 4, older than this game's {need}"),
                ("one master behind", s => Load(s, Earlier("4", false)), false, $"version 4, older than this game's {need}"),
                ("a newer library", s => Load(s, Earlier("99", true)), true, $"version 99, newer than this game's {need}: start the newer game"),
            };
            foreach (var c in cases)
            {
                foreach (var m in c.allMasters ? masters : masters.Skip(masters.Count - 1)) c.onEach(m);
                var refusal = Refusal();
                Assert.True(refusal != null && refusal.Contains(c.says, StringComparison.Ordinal), $"{c.what}: \"{refusal}\"");
                Assert.DoesNotContain('\n', refusal);
                Assert.DoesNotContain(user.Password, refusal);
                if (!c.says.Contains("newer")) Assert.Contains("--db-install", refusal);
                // The start itself stops at that line, before anything of the game is made.
                var e = Assert.Throws<GameHostSetupException>(() => GameHost.Start(new GameHostOptions { Settings = settings }));
                Assert.Equal("Hammerdown cannot start: " + refusal, e.Message);
                foreach (var m in masters) RedisTestServer.LoadLibrary(m);
                Assert.Null(Refusal());
            }

            // The command the line names: the game run once with --db-install as the administrator loads it on every master.
            foreach (var m in masters) Delete(m);
            Assert.NotNull(Refusal());
            var admin = new Dictionary<string, string> { ["HAMMERDOWN_DB_PASSWORD"] = server?.AdminPassword ?? cluster!.AdminPassword };
            var (exit, err, output) = Hammerdown.Tests.Desktop.DesktopProcess.RunWithOutput(TimeSpan.FromSeconds(120), admin,
                "--db", settings.Get("db")!, "--db-user", "default", "--db-install");
            Assert.True(exit == 0, "exit " + exit + ": " + err + output);
            Assert.Contains($"Loaded the function library \"hammerdown\" version {need}", output + err);
            Assert.Contains($"on {masters.Count} master(s)", output + err);
            Assert.Null(Refusal());
        }
        finally
        {
            cluster?.Dispose();
            server?.Dispose();
        }
    }
}
