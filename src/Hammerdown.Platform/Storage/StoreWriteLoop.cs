namespace Hammerdown.Platform.Storage;

/// <summary>A game process that only writes values in a loop (used to prove writes survive a kill).</summary>
public static class StoreWriteLoop
{
    public static int Run(Services.Settings settings)
    {
        Console.Error.WriteLine("write loop not available");
        return 2;
    }
}
