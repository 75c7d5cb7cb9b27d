/*
 * Checks where the game keeps its files when no folder is given. The theory calls
 * DataFolder.Default with a made-up environment and home, so the rules of all three desktops can
 * be tried on one machine; the other test starts the real game with a temporary home and looks for
 * the saved file there.
 */
using Rollbeat.Platform;
using Rollbeat.Tests.Support;
using Kind = Rollbeat.Platform.DataFolder.Desktop;

namespace Rollbeat.Tests.Core;

public class DataFolderTests
{
    [Theory]
    [InlineData(Kind.Linux, "XDG_DATA_HOME", "/xdg", "/xdg/rollbeat")]
    [InlineData(Kind.Linux, "XDG_DATA_HOME", "relative/xdg", "/home/ann/.local/share/rollbeat")]
    [InlineData(Kind.Linux, "XDG_DATA_HOME", "", "/home/ann/.local/share/rollbeat")]
    [InlineData(Kind.Linux, null, null, "/home/ann/.local/share/rollbeat")]
    [InlineData(Kind.Windows, "APPDATA", "/roaming", "/roaming/Rollbeat")]
    [InlineData(Kind.Windows, null, null, "/home/ann/AppData/Roaming/Rollbeat")]
    [InlineData(Kind.MacOS, "XDG_DATA_HOME", "/xdg", "/home/ann/Library/Application Support/Rollbeat")]
    public void Each_desktop_keeps_the_game_s_files_where_it_expects_them(Kind desktop, string? variable, string? value, string expected)
    {
        // Answers only for the variable of the row and gives null for the rest. A relative or
        // empty XDG_DATA_HOME falls back to the home folder, as an unset one does.
        string? Env(string name) => name == variable ? value : null;
        Assert.Equal(expected, DataFolder.Default(desktop, Env, "/home/ann"));
    }

    [Fact]
    public void The_default_folder_is_used_without_data_dir_and_version_prints_the_build_s_version()
    {
        var home = Directory.CreateTempSubdirectory("rollbeat-home-").FullName;
        try
        {
            // Points the child at the temporary home, with no XDG_DATA_HOME to take precedence
            // over it.
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
            var run = GameChild.Run(env, "--headless", "--fast", "--quit-after", "1", "--ads", "none");
            Assert.True(run.Code == 0, run.Output);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "rollbeat", "prefs.json")), run.Output);

            var version = GameChild.Run(env, "--version");
            Assert.Equal(0, version.Code);
            Assert.Matches(@"^rollbeat \d+\.\d+\.\d+", version.Stdout);
            Assert.Contains(GameVersion.Number, version.Stdout);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
