/*
 * Checks DesktopLinkOpener through the delegate it calls to start a program, so nothing is
 * launched. Open has to refuse whatever is not a full http or https address before it reaches the
 * delegate, pass an accepted address on as one argument, and turn a failed start into false.
 */
using System.Diagnostics;
using Hammerdown.Desktop;

namespace Hammerdown.Tests.Desktop;

[Collection("Scene")] // refusals are logged to the shared log
public sealed class LinkOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_http_or_https_address_is_refused_without_starting_a_program(string url)
    {
        int started = 0;
        // The stub reports success, so the false expected below cannot come from a failed start.
        var opener = new DesktopLinkOpener(_ => { started++; return true; });
        Assert.False(opener.Open(url));
        Assert.Equal(0, started);
    }

    /// <summary>
    /// The second value is the address after URI normalisation: a space becomes %20 and | becomes
    /// %7C, while ; and $( ) stay; scheme and host turn to lower case and an empty path becomes
    /// "/".
    /// </summary>
    [Theory]
    [InlineData("https://play.example.com/store?id=1&x=2", "https://play.example.com/store?id=1&x=2")]
    [InlineData("http://example.com/a b;rm -rf ~|$(id)", "http://example.com/a%20b;rm%20-rf%20~%7C$(id)")]
    [InlineData("HTTPS://Example.COM", "https://example.com/")]
    public void The_address_is_handed_to_the_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        ProcessStartInfo seen = null;
        var opener = new DesktopLinkOpener(psi => { seen = psi; return true; });
        Assert.True(opener.Open(url));
        Assert.NotNull(seen);
        Assert.False(seen.UseShellExecute);
        Assert.Equal(DesktopLinkOpener.OpenerProgram, seen.FileName);
        // An ArgumentList entry reaches the program whole, without being split at spaces.
        // Arguments must stay empty, because Process.Start rejects a start info that fills both.
        Assert.Equal(new[] { passed }, seen.ArgumentList);
        Assert.Equal("", seen.Arguments);
    }

    [Fact]
    public void An_opener_that_cannot_be_started_reports_failure()
    {
        var opener = new DesktopLinkOpener(_ => throw new System.ComponentModel.Win32Exception("xdg-open: not found"));
        Assert.False(opener.Open("https://example.com"));
    }
}
