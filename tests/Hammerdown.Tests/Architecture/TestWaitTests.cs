using System.Text.RegularExpressions;

namespace Hammerdown.Tests.Architecture;

/// <summary>
/// Tests wait in frames of the fake clock; only <see cref="ProcessWait"/> waits on wall time,
/// for another process or a real server, polling for the awaited event under a deadline.
/// </summary>
public class TestWaitTests
{
    // Sleeps, timer delays and deadlines read from the machine's clock (a "now" plus a time, or
    // compared). A "now" stored as a value is no wait; a Stopwatch that measures a call is none
    // either; Task.Wait(limit) waits for the reply itself.
    private static readonly Regex WallWait = new(@"\bThread\s*\.\s*Sleep\b|\bTask\s*\.\s*Delay\b|\bDateTime(Offset)?\s*\.\s*(Utc)?Now\s*(\.\s*Add|[<>+-])|[<>]=?\s*DateTime(Offset)?\s*\.\s*(Utc)?Now\b|\bSpinWait\b|\bMachineClock\s*\.\s*UtcNow\b");

    /// <summary>Files allowed to wait on wall time, and why.</summary>
    private static readonly (string file, string why)[] Allowed =
    {
        ("Hammerdown.Tests/Support/ProcessWait.cs", "the one helper for other processes and servers"),
        ("Hammerdown.Tests/Support/ChildProgram.cs", "runs in a child process: its write loop paces itself"),
        ("Hammerdown.DbProbe/DbProbe.cs", "a program of its own (another game on the database): drains its replies before it exits"),
        ("Hammerdown.Tests/Architecture/TestWaitTests.cs", "this test's own pattern"),
        ("Hammerdown.Tests/Balance/SimulatedClockTests.cs", "names the clock reads it forbids in the game"),
    };

    private static string TestsRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hammerdown.slnx"))) return Path.Combine(d.FullName, "tests");
        throw new Xunit.Sdk.XunitException("no Hammerdown.slnx above " + AppContext.BaseDirectory);
    }

    internal static List<string> WallWaitsIn(string root, IEnumerable<string> allowed)
    {
        var skip = allowed.ToHashSet();
        var found = new List<string>();
        foreach (var f in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/") || skip.Contains(rel)) continue;
            var lines = File.ReadAllLines(f);
            for (int i = 0; i < lines.Length; i++)
            {
                var code = lines[i];
                int comment = code.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) code = code[..comment];
                if (WallWait.IsMatch(code)) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
            }
        }
        return found;
    }

    [Fact]
    public void NoTestWaitsOnWallTimeOutsideTheOneHelper()
    {
        var found = WallWaitsIn(TestsRoot(), Allowed.Select(a => a.file));
        Assert.True(found.Count == 0, "wait in frames (GameHarness.StepUntil / Await) or, for another process, with ProcessWait:\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheSearchFindsEachKindOfWait()
    {
        // A scratch tree with one wait of each kind: each is found, the helper's own is not.
        var dir = Directory.CreateTempSubdirectory("hd-waits-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "T"));
            File.WriteAllLines(Path.Combine(dir, "T", "A.cs"), new[]
            {
                "Thread.Sleep(1);", "await Task.Delay(5);", "var until = DateTime.UtcNow.AddSeconds(10);",
                "new SpinWait();", "// Thread.Sleep(1) in a comment", "var t = MachineClock.UtcNow;",
                "while (DateTime.UtcNow < until) { }", "store.SetString(key, DateTime.Now.ToString(\"o\"));",
            });
            File.WriteAllText(Path.Combine(dir, "T", "Helper.cs"), "Thread.Sleep(2);");
            var found = WallWaitsIn(dir, new[] { "T/Helper.cs" });
            Assert.Equal(new[] { 1, 2, 3, 4, 6, 7 }, found.Select(l => int.Parse(l.Split(':')[1])).ToArray());
        }
        finally { Directory.Delete(dir, true); }
    }
}
