/*
 * Runs a probe as a child process and exchanges tab-separated text lines with it over its standard
 * streams. Start launches the process and waits for the line "ready"; after that Post writes a
 * command, Reply takes the next plain answer and NextEvent the next line of one watch. The output
 * callback, which runs in the background, sorts incoming lines into the queues those methods block
 * on. Replies are matched to commands by order alone, so overlapping calls to Ask could swap their
 * answers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Hammerdown.DbProbe;

/// <summary>Starts a <see cref="DbProbe"/> child process and talks to it (tests and benchmarks).</summary>
public sealed class DbProbeClient : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _replies = new();
    private readonly ConcurrentDictionary<string, BlockingCollection<string>> _events = new();
    private readonly ConcurrentQueue<string> _stderr = new();

    private DbProbeClient(Process p)
    {
        _process = p;
        p.OutputDataReceived += (_, e) =>
        {
            // Null data means the child's output has closed. The made-up line wakes a caller
            // blocked in Reply at once; the watch queues get no such line, so NextEvent waits out
            // its timeout.
            if (e.Data == null) { _replies.Add("fail\texit\tthe probe ended"); return; }
            if (e.Data.StartsWith("event\t", StringComparison.Ordinal) || e.Data.StartsWith("error\t", StringComparison.Ordinal))
            {
                var id = e.Data.Split('\t')[1];
                // Whichever side comes first creates the queue, so an event that arrives before
                // NextEvent is called for its id is kept.
                _events.GetOrAdd(id, _ => new BlockingCollection<string>()).Add(e.Data);
            }
            else _replies.Add(e.Data);
        };
        // Reading the log as it comes keeps the child from blocking on a full pipe; only about the
        // last 200 lines are held for error messages.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { _stderr.Enqueue(e.Data); while (_stderr.Count > 200) _stderr.TryDequeue(out string _); } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>Runs "dotnet Hammerdown.DbProbe.dll ARGS" from beside the caller; the password goes through the environment, never the command line.</summary>
    public static DbProbeClient Start(IEnumerable<string> args, string password = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hammerdown.DbProbe.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (password != null) psi.Environment["HAMMERDOWN_DB_PASSWORD"] = password;
        var client = new DbProbeClient(Process.Start(psi));
        // Longer than the probe's own wait for its first connection (60 s), so the probe says why it failed.
        var ready = client.Reply(TimeSpan.FromSeconds(90));
        if (ready != "ready")
        {
            client.Dispose();
            throw new InvalidOperationException("the probe did not start: " + ready + " " + client.ErrorText);
        }
        return client;
    }

    public string ErrorText => string.Join("\n", _stderr);

    public void Post(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    public string Reply(TimeSpan timeout) =>
        _replies.TryTake(out var line, timeout) ? line : throw new TimeoutException("no reply from the probe; its log: " + ErrorText);

    public string Ask(string command, TimeSpan? timeout = null)
    {
        Post(command);
        return Reply(timeout ?? TimeSpan.FromSeconds(10));
    }

    /// <summary>The next notification of watch <paramref name="id"/>: the handler's Stopwatch ticks and the JSON value (or null for an error).</summary>
    public (long ticks, string json) NextEvent(string id, TimeSpan timeout)
    {
        var q = _events.GetOrAdd(id, _ => new BlockingCollection<string>());
        if (!q.TryTake(out var line, timeout)) throw new TimeoutException($"no notification for watch {id}; the probe's log: " + ErrorText);
        // The limit of four leaves tabs inside the JSON alone: "event", id, ticks, then the whole
        // rest. An error line returns before f[2] is read, so it may have fewer fields.
        var f = line.Split('\t', 4);
        return f[0] == "error" ? (0, null) : (long.Parse(f[2], CultureInfo.InvariantCulture), f[3]);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                Post("quit");
                // The probe gets five seconds to act on "quit" before it is killed.
                if (!_process.WaitForExit(5000)) _process.Kill();
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        _process.Dispose();
    }
}
