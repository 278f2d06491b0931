using System.Diagnostics;
using System.Globalization;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Bench;

/// <summary>Cost of one headless frame of the main scene, against the 16.7 ms budget of 60 frames a second.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";

    public void Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Scene.ResetEngine();
        Hammerdown.Platform.Engine.Debug.ClearSinks();
        var clock = new FakeClock(new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc));
        Time.clock = clock;
        KeyValueStore.backend = new MemoryKeyValueStore();
        PlatformServices.ads = null;
        GameStatics.Reset();
        var scene = GameBoot.Build(new Settings(Array.Empty<string>(), _ => null));
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) { clock.Advance(dt); scene.Step(dt); }

        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
        var samples = new double[frames];
        var sw = new Stopwatch();
        long gcBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Switch pages now and then, as a player would.
            if (i % 600 == 0) SelectButton.SelectById(1 + (i / 600) % 7);
            clock.Advance(dt);
            sw.Restart();
            scene.Step(dt);
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - gcBefore;
        Array.Sort(samples);
        double median = samples[frames / 2], p99 = samples[(int)(frames * 0.99)];
        int objects = scene.Roots.Sum(r => r.SelfAndDescendants().Count());
        Console.WriteLine($"frame.objects {objects}");
        Console.WriteLine($"frame.median_us {median:F1}");
        Console.WriteLine($"frame.p99_us {p99:F1}");
        Console.WriteLine($"frame.budget_share_median {median / 16667.0:P3}");
        Console.WriteLine($"frame.alloc_bytes_per_frame {allocated / (double)frames:F0}");
    }
}
