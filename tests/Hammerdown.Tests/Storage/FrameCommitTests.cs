using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Storage;

/// <summary>What reaches the disk while the game runs: one commit a frame at most, and only values that changed.</summary>
[Collection("Scene")]
public class FrameCommitTests
{
    [Fact]
    public void An_idle_game_commits_once_a_second_and_never_rewrites_an_unchanged_value()
    {
        var faulty = new FaultyStore();
        using var h = GameHarness.StartOn(faulty);
        h.Run(3);
        int commits = faulty.Commits, writes = faulty.Inner.Writes;
        var energy = faulty.Inner.Raw("energy");

        h.Run(10);
        // The energy tick: its time and the count of gathered seconds change each second; energy stays.
        Assert.InRange(faulty.Commits - commits, 9, 11);
        Assert.InRange(faulty.Inner.Writes - writes, 18, 22);
        Assert.Equal(energy, faulty.Inner.Raw("energy"));
        Assert.Equal(0, KeyValueStore.unsavedCount);
    }

    [Fact]
    public void Writes_of_one_frame_are_read_back_at_once_and_reach_the_store_together_at_its_end()
    {
        var faulty = new FaultyStore();
        using var h = GameHarness.StartOn(faulty);
        h.Step();
        int commits = faulty.Commits;
        KeyValueStore.SetInt("a", 1);
        KeyValueStore.SetString("b", "two");
        KeyValueStore.DeleteKey("Money");
        Assert.Equal(1, KeyValueStore.GetInt("a"));
        Assert.False(KeyValueStore.HasKey("Money"));
        Assert.True(faulty.Inner.HasKey("Money"));
        Assert.False(faulty.Inner.HasKey("a"));

        bool saved = false;
        KeyValueStore.WhenSaved(() => saved = true);
        Scene.current.Step(GameHarness.Frame);
        Assert.Equal(commits + 1, faulty.Commits);
        Assert.True(saved);
        Assert.Equal("two", faulty.Inner.Raw("b")?.value);
        Assert.False(faulty.Inner.HasKey("Money"));
    }
}
