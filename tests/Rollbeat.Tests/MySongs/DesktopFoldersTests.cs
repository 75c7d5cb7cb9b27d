/*
 * Checks DesktopFolders.Music against a home folder built in a temporary directory: an answer
 * counts only if it names an existing folder other than home, after which home's Music folder is
 * tried, and then home itself.
 */
using Rollbeat.Platform;
using Rollbeat.Tests.Songs;

namespace Rollbeat.Tests.MySongs;

public class DesktopFoldersTests
{
    /// <summary>What xdg-user-dir answers ("music", "home", "gone" or none), whether ~/Music exists, and where the browser opens.</summary>
    [Theory]
    [InlineData("music", true, "Tunes")]
    [InlineData("home", true, "Music")]
    [InlineData("gone", true, "Music")]
    [InlineData(null, true, "Music")]
    [InlineData(null, false, "")]
    [InlineData("home", false, "")]
    public void The_browser_opens_in_the_desktops_music_folder_else_Music_else_home(string? xdg, bool hasMusic, string expected)
    {
        using var dir = new SongFixtures.TempFolder();
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        var tunes = Directory.CreateDirectory(Path.Combine(home, "Tunes")).FullName;
        if (hasMusic) Directory.CreateDirectory(Path.Combine(home, "Music"));
        // Gone is never created, so that answer names a missing folder, while null means there was
        // no answer.
        var answer = xdg switch { "music" => tunes, "home" => home, "gone" => Path.Combine(home, "Gone"), _ => null };
        Assert.Equal(expected == "" ? home : Path.Combine(home, expected), DesktopFolders.Music(home, answer));
    }
}
