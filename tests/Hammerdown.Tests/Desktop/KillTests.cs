using Hammerdown.Tests.Storage;

namespace Hammerdown.Tests.Desktop;

/// <summary>The real game killed again and again while it plays; bench/ has the long run.</summary>
public sealed class KillTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_game_killed_at_random_moments_keeps_a_sound_store_and_every_sale_it_reported()
    {
        var run = new KillRun
        {
            DesktopDll = DesktopProcess.Dll,
            DataDir = Path.Combine(_dir.Path, "data"),
            Seed = Environment.TickCount,
        };
        run.Run(16);
        Assert.True(run.Problems.Count == 0, string.Join("\n", run.Problems));
        Assert.Equal(16, run.Kills);
        // The check means something only if the game got as far as selling.
        Assert.True(run.PayoutsReported > 0, "no payout was reported in the whole run");
    }
}
