using Hammerdown.Tests.Storage;

namespace Hammerdown.Tests.Desktop;

/// <summary>The real game started on a folder with something wrong beside its data: the reason it gives names the thing.</summary>
public sealed class StartReasonTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private string Data => Path.Combine(_dir.Path, "data");

    [Fact]
    public void A_folder_where_the_lock_file_belongs_is_named_as_such_not_as_a_read_only_folder()
    {
        Directory.CreateDirectory(Path.Combine(Data, "hammerdown.lock"));
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Data);
        Assert.Equal(1, exit);
        var line = Assert.Single(err.Split('\n'), l => l.StartsWith("Hammerdown cannot start"));
        Assert.Contains("a folder named hammerdown.lock stands where the game's lock file belongs", line);
        Assert.DoesNotContain("read-only", line);
        Assert.True(Directory.Exists(Path.Combine(Data, "hammerdown.lock"))); // left as it was
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    public void A_settings_file_that_cannot_be_read_gives_one_warning_naming_it_and_the_game_starts(string text)
    {
        Directory.CreateDirectory(Data);
        var file = Path.Combine(Data, "settings.json");
        File.WriteAllText(file, text);
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--data-dir", Data);
        Assert.True(exit == 0, err);
        var line = Assert.Single(err.Split('\n'), l => l.Contains("settings.json"));
        Assert.Contains(Path.GetFullPath(file), line);
        Assert.Contains("could not be read", line);
    }
}
