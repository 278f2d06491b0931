using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests;

/// <summary>
/// The test assembly run as a process of its own (dotnet Hammerdown.Tests.dll --write-loop ...),
/// for tests that kill a process in the middle of its writes. The test runner never calls this.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--write-loop")
        {
            var settings = new Settings(args[1..], _ => null);
            // Never the player's own folder.
            if (settings.Get("data-dir") == null) { Console.Error.WriteLine("--write-loop needs --data-dir"); return 2; }
            return WriteLoop(settings);
        }
        Console.Error.WriteLine("usage: Hammerdown.Tests.dll --write-loop --data-dir DIR [--count N]");
        return 2;
    }

    /// <summary>
    /// Writes "loop{i}" = i and "loopText{i}" as the game does, one frame a round with its commit
    /// on the store's worker, and prints "committed {i}" once round i is durable; --count N stops after N rounds.
    /// </summary>
    private static int WriteLoop(Settings settings)
    {
        int count = settings.GetInt("count", -1);
        var path = Path.Combine(settings.DataDir, "store.db");
        try
        {
            using var store = new SqliteKeyValueStore(path);
            KeyValueStore.backend = store;
            KeyValueStore.commitInBackground = true;
            var stdout = Console.Out;
            for (int i = 0; count < 0 || i < count; i++)
            {
                KeyValueStore.SetInt("loop" + i, i);
                KeyValueStore.SetString("loopText" + i, TextFor(i));
                int round = i;
                KeyValueStore.WhenSaved(() => { stdout.WriteLine("committed " + round); stdout.Flush(); });
                KeyValueStore.EndFrame();
                Thread.Sleep(1);
            }
            KeyValueStore.Flush();
            KeyValueStore.backend = null;
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("write loop stopped: " + e.Message);
            return 1;
        }
    }

    public static string TextFor(int i) => "value " + i + " \u00e9\u8eca";
}
