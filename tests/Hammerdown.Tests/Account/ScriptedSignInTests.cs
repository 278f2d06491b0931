/*
 * Runs the desktop game as a separate process to check the options that sign in without a player
 * at the screen. Options that cannot work must end it with exit code 2 and a message, while a
 * valid company name must end up in the store and the log. xUnit makes a new instance of the class
 * for each case, so each has a fresh data directory, which Dispose removes.
 */
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Desktop;
using Hammerdown.Tests.Realtime;

namespace Hammerdown.Tests.Account;

/// <summary>The host's options for a first start that signs in without asking.</summary>
public class ScriptedSignInTests : IDisposable
{
    private readonly string _dir = TempDirs.Make();

    public void Dispose() => TempDirs.Remove(_dir);

    [Theory]
    [InlineData("--sign-in", "google", "--sign-in needs \"guest\"")]
    [InlineData("--company", "Dot.Com", "--company needs a name")]
    [InlineData("--company", "   ", "--company needs a name")]
    [InlineData("--quit-after-sign-in", null, "--quit-after-sign-in needs")]
    public void OptionsThatCannotWorkAreRefusedBeforeTheGameStarts(string option, string value, string message)
    {
        var args = new List<string> { "--headless", "--frames", "5", "--data-dir", _dir, option };
        // A null value leaves the option bare, as for --quit-after-sign-in, which is refused with
        // no sign-in option beside it.
        if (value != null) args.Add(value);
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), args.ToArray());
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
    }

    [Fact]
    public void AFirstStartWithACompanyNameSavesItAndALaterStartKeepsIt()
    {
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "100000", "--company", "Rusty Wheels",
            "--quit-after-sign-in", "--data-dir", _dir);
        Assert.True(exit == 0, err);
        // A later start with another name asked for does not rename a company that has one.
        (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "100000", "--company", "Other Name",
            "--quit-after-sign-in", "--data-dir", _dir);
        Assert.True(exit == 0, err);
        // Opened only after both processes have ended, so it shows what the second start left
        // behind.
        using var store = new SqliteKeyValueStore(Path.Combine(_dir, "store.db"));
        Assert.True(store.TryGetString("CompanyName", out var name));
        Assert.Equal("Rusty Wheels", name);
        Assert.True(store.TryGetInt("CompanyValue", out var value));
        Assert.Equal(50000, value);
        Assert.Contains("signed in as Rusty Wheels", File.ReadAllText(Path.Combine(_dir, "hammerdown.log")));
    }
}
