/*
 * Checks which addresses UrlOpener accepts and how it hands an accepted one to the system's opener
 * program.
 */
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/rollbeat", true)]
    [InlineData("http://example.com/a?b=c&d=e", true)]
    [InlineData("market://details?id=com.example.rollbeat", true)]
    [InlineData("itms-apps://itunes.apple.com/app/id123", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/\nrm -rf /", false)]
    [InlineData("", false)]
    [InlineData("not a url", false)]
    public void Only_web_and_store_addresses_are_opened(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlOpener.IsAllowed(url));
        // Refusal shows as a null start info, and must agree with IsAllowed for every row, so a
        // caller using either one gets the same answer.
        Assert.Equal(allowed, UrlOpener.StartInfoFor(url) != null);
    }

    [Fact]
    public void The_address_is_passed_as_one_argument_without_a_shell()
    {
        // Holds a space, quotes and shell syntax, so any splitting or quoting would alter it.
        const string url = "https://example.com/a b;$(touch /tmp/x)&c='d'";
        var psi = UrlOpener.StartInfoFor(url);
        Assert.NotNull(psi);
        if (OperatingSystem.IsWindows()) return;
        Assert.False(psi!.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.Equal(new[] { url }, psi.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList, so the string form must stay
        // empty.
        Assert.Equal("", psi.Arguments);
    }
}
