using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Services;

using Hammerdown.Platform.Realtime;

namespace Hammerdown.DbProbe;

/// <summary>
/// A small process that drives the configured database from stdin, so that tests and
/// benchmarks can act as several devices at once. One command per line,
/// fields separated by tabs, values in the tree's JSON form:
///   watch ID PATH | unwatch ID | set PATH JSON | get PATH | cas PATH EXPECTED VALUE |
///   inc PATH BY | incmany PATH COUNT | quit
/// Replies: "ready" once connected; "ok set", "value JSON", "cas true|false", "inc OLD",
/// "incmany OLD,OLD,…", "fail COMMAND MESSAGE"; each notification is
/// "event ID TIMESTAMP JSON" or "error ID MESSAGE", TIMESTAMP being Stopwatch ticks
/// taken in the handler. Handlers run on this process's main thread, which pumps as soon
/// as work is posted or a command comes, and at least every --probe-poll-ms milliseconds
/// (0: spins without pause instead of sleeping).
/// </summary>
public static class DbProbe
{
    public static int Main(string[] args) => Run(new Settings(args));

    private static readonly object OutGate = new();
    private static int _inFlight;

    public static int Run(Settings settings)
    {
        MainThread.Bind();
        Hammerdown.Platform.Engine.Debug.AddSink(new ConsoleLogSink(Console.Error));
        int pollMs = Math.Max(0, settings.GetInt("probe-poll-ms", 1));
        using var db = RealtimeDatabases.FromSettings(settings);
        // A loaded machine may take long to answer a first connection.
        if (db is RedisDatabase redis && !redis.WaitUntilConnected(TimeSpan.FromSeconds(60)))
        {
            Say("fail\tconnect\tno answer from the database");
            return 1;
        }
        var commands = new ConcurrentQueue<string>();
        bool inputClosed = false;
        var reader = new Thread(() =>
        {
            string line;
            while ((line = Console.In.ReadLine()) != null) { commands.Enqueue(line); MainThread.Wake(); }
            inputClosed = true;
            MainThread.Wake();
        }) { IsBackground = true, Name = "probe input" };
        reader.Start();
        var handlers = new Dictionary<string, (DatabaseReference, EventHandler<ValueChangedEventArgs>)>();
        Say("ready");
        while (true)
        {
            MainThread.Pump();
            while (commands.TryDequeue(out var line))
            {
                if (line == "quit") return Drain();
                try { Handle(db.RootReference, line.Split('\t'), handlers); }
                catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException or System.Text.Json.JsonException)
                {
                    Say("fail\t" + line.Split('\t')[0] + "\t" + e.Message);
                }
            }
            if (inputClosed && commands.IsEmpty) return Drain();
            if (pollMs > 0) MainThread.WaitForWork(TimeSpan.FromMilliseconds(pollMs));
            else Thread.Yield();
        }
    }

    private static void Handle(DatabaseReference root, string[] f, Dictionary<string, (DatabaseReference, EventHandler<ValueChangedEventArgs>)> handlers)
    {
        switch (f[0])
        {
            case "watch":
            {
                var id = f[1];
                var r = root.Child(f[2]);
                EventHandler<ValueChangedEventArgs> h = (_, e) =>
                {
                    long now = MachineClock.Timestamp;
                    if (e.DatabaseError != null) Say($"error\t{id}\t{e.DatabaseError}");
                    else Say($"event\t{id}\t{now.ToString(CultureInfo.InvariantCulture)}\t{e.Snapshot.GetRawJsonValue()}");
                };
                handlers[id] = (r, h);
                r.ValueChanged += h;
                break;
            }
            case "unwatch":
                if (handlers.Remove(f[1], out var w)) w.Item1.ValueChanged -= w.Item2;
                break;
            case "set":
                Reply("set", root.Child(f[1]).SetValueAsync(Value(f[2])), () => "ok\tset");
                break;
            case "get":
            {
                var t = root.Child(f[1]).GetValueAsync();
                Reply("get", t, () => "value\t" + t.Result.GetRawJsonValue());
                break;
            }
            case "cas":
            {
                var t = root.Child(f[1]).CompareAndSetAsync(Value(f[2]), Value(f[3]));
                Reply("cas", t, () => "cas\t" + (t.Result ? "true" : "false"));
                break;
            }
            case "inc":
            {
                var t = root.Child(f[1]).IncrementAsync(long.Parse(f[2], CultureInfo.InvariantCulture));
                Reply("inc", t, () => "inc\t" + t.Result.ToString(CultureInfo.InvariantCulture));
                break;
            }
            case "incmany":
            {
                var r = root.Child(f[1]);
                int n = int.Parse(f[2], CultureInfo.InvariantCulture);
                var t = Task.Run(async () =>
                {
                    var olds = new List<long>(n);
                    for (int i = 0; i < n; i++) olds.Add(await r.IncrementAsync(1));
                    return olds;
                });
                Reply("incmany", t, () => "incmany\t" + string.Join(",", t.Result));
                break;
            }
            default:
                Say("fail\t" + f[0] + "\tunknown command");
                break;
        }
    }

    /// <summary>Lets the replies still on their way be written before the process ends.</summary>
    private static int Drain()
    {
        var until = MachineClock.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref _inFlight) > 0 && MachineClock.UtcNow < until)
        {
            MainThread.Pump();
            Thread.Sleep(1);
        }
        return 0;
    }

    private static object Value(string json) => Node.ToObject(NodeCodec.FromJson(json));

    private static void Reply(string what, Task t, Func<string> ok)
    {
        Interlocked.Increment(ref _inFlight);
        t.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully) Say(ok());
            else Say("fail\t" + what + "\t" + (done.Exception?.InnerException?.Message ?? "cancelled"));
            Interlocked.Decrement(ref _inFlight);
        }, TaskScheduler.Default);
    }

    private static void Say(string line)
    {
        lock (OutGate)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
