namespace Hammerdown.Platform.Storage;

/// <summary>A game process that only writes values in a loop (used to prove writes survive a kill).</summary>
public static class StoreWriteLoop
{
    /// <summary>Writes "loop{i}" = i and "loopText{i}", printing "committed {i}" once both are durable; --count N stops after N rounds.</summary>
    public static int Run(Services.Settings settings)
    {
        int count = settings.GetInt("count", -1);
        var path = Path.Combine(settings.DataDir, "store.db");
        try
        {
            using var store = new SqliteKeyValueStore(path);
            var stdout = Console.Out;
            for (int i = 0; count < 0 || i < count; i++)
            {
                store.SetInt("loop" + i, i);
                store.SetString("loopText" + i, TextFor(i));
                stdout.WriteLine("committed " + i);
                stdout.Flush();
            }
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
