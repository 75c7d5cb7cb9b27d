/*
 * Checks the settings panel: its switches, its credit and help pages, its outside links and what
 * survives a restart. OpenSettings boots a game and opens the panel; a test then taps a control
 * and compares the label and sprite with the manager or stored value behind it. Links are observed
 * through the host platform, which records the addresses it is asked to open. Restart tests run
 * two games one after the other on the same data folder, and the first must be disposed before the
 * second starts.
 */
using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Menu;
using Rollbeat.Tests.Support;
using Rollbeat.Skin;

namespace Rollbeat.Tests.Menu;

public class SettingsTests
{
    /// <summary>
    /// Passing a data folder lets a second call find what the first game stored. The 20 frames give
    /// the panel time to open, so that its controls can be tapped where they are drawn.
    /// </summary>
    private static MenuPlayer OpenSettings(string? dataDir = null)
    {
        var p = MenuPlayer.Start(dataDir: dataDir);
        p.Tap(p.Find("ButtonSetting"));
        p.Host.Frame(20);
        return p;
    }

    /// <summary>
    /// The log covers the whole session and may already hold clicks from opening the panel, so
    /// callers compare it with an earlier count.
    /// </summary>
    private static int Clicks(MenuPlayer p) => p.Sounds.Count(s => s == "click");

    [Fact]
    public void The_sound_switch_clicks_only_when_it_turns_sound_on()
    {
        using var p = OpenSettings();
        Assert.Equal(1f, p.Menu.sprBgSetting!.color.A, 2);
        Assert.Equal(("On", MenuSprites.SwitchOn), (p.Settings.txtSFX!.text, p.Settings.bgSFX!.spriteName));

        int before = Clicks(p);
        p.Tap(p.Settings.bgSFX.node);
        Assert.False(p.World.Get<AUDIOMANAGER>()!.isOnAudio);
        Assert.Equal(("Off", "bg_level_setting_off"), (p.Settings.txtSFX.text, p.Settings.bgSFX.spriteName));
        // Sound is already off when the click would play, so the count stays put; turning it on
        // again adds exactly one.
        Assert.Equal(before, Clicks(p));

        p.Tap(p.Settings.bgSFX.node);
        Assert.True(p.World.Get<AUDIOMANAGER>()!.isOnAudio);
        Assert.Equal(("On", MenuSprites.SwitchOn), (p.Settings.txtSFX.text, p.Settings.bgSFX.spriteName));
        Assert.Equal(before + 1, Clicks(p));
    }

    [Fact]
    public void The_music_switch_silences_the_music_and_still_clicks()
    {
        using var p = OpenSettings();
        var music = p.World.Get<MUSICMANAGER>()!.node.GetComponent<Rollbeat.Platform.AudioSource>()!;
        int before = Clicks(p);
        p.Tap(p.Settings.bgMusic!.node);
        Assert.False(p.World.Get<MUSICMANAGER>()!.isOnMusic);
        Assert.Equal(("Off", "bg_level_setting_off"), (p.Settings.txtMusic!.text, p.Settings.bgMusic.spriteName));
        Assert.Equal(0f, music.volume);
        // The click is an effect and not music, so it is heard even when the tap silences the
        // music.
        Assert.Equal(before + 1, Clicks(p));

        p.Tap(p.Settings.bgMusic.node);
        Assert.True(p.World.Get<MUSICMANAGER>()!.isOnMusic);
        Assert.Equal(1f, music.volume);
    }

    [Fact]
    public void The_switches_are_on_again_after_a_restart()
    {
        // A random folder name keeps runs apart, so no earlier store can decide the result.
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using (var p = OpenSettings(dir))
            {
                p.Tap(p.Settings.bgSFX!.node);
                p.Tap(p.Settings.bgMusic!.node);
                // Both switches must be off here: the negated "or" fails if either is still on.
                Assert.False(p.World.Get<AUDIOMANAGER>()!.isOnAudio || p.World.Get<MUSICMANAGER>()!.isOnMusic);
            }
            // Belongs to the try block, so the game is disposed before the finally clause deletes
            // its folder. The sound and music choices are not carried over: both come back on.
            using var again = OpenSettings(dir);
            Assert.True(again.World.Get<AUDIOMANAGER>()!.isOnAudio && again.World.Get<MUSICMANAGER>()!.isOnMusic);
            Assert.Equal(("On", "On"), (again.Settings.txtSFX!.text, again.Settings.txtMusic!.text));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("ButtonCredit", "CREDIT", ".NET")]
    [InlineData("ButtonHelp", "HELP", "Drag with the mouse")]
    public void A_page_hides_the_switches_until_it_is_closed(string button, string page, string mentions)
    {
        using var p = OpenSettings();
        p.Tap(p.Settings.SETTINGON!.FindPath("Card/" + button)!);
        var pageNode = page == "CREDIT" ? p.Settings.CREDIT! : p.Settings.HELP!;
        Assert.True(pageNode.activeSelf);
        // The page takes the place of the switches, so their node is inactive and their texts are
        // not drawn.
        Assert.False(p.Settings.SETTINGON.activeSelf);
        Assert.Contains(p.Texts(), t => t.Contains(mentions));
        Assert.DoesNotContain(p.Texts(), t => t == "Sound effects");

        p.Tap(pageNode.FindPath("Card/ButtonBack")!);
        Assert.False(pageNode.activeSelf);
        Assert.True(p.Settings.SETTINGON.activeSelf);

        // Escape goes back a page, then out of the panel.
        p.Tap(p.Settings.SETTINGON.FindPath("Card/" + button)!);
        p.PressEscape();
        Assert.True(p.Settings.SETTINGON.activeSelf);
        // The first Escape only left the page. This one closes the whole panel and clears the dim
        // behind it.
        p.PressEscape();
        Assert.False(p.Settings.node.activeSelf);
        Assert.Equal(0f, p.Menu.sprBgSetting!.color.A);
    }

    [Fact]
    public void The_credits_name_the_game_and_its_libraries()
    {
        // Makers, the music and sounds' source, both fonts (assets/Fonts) and what the game runs on; no test tools.
        foreach (var name in new[] { "ROLLBEAT", "Rollbeat team", "SongForge", ".NET", "Raylib-cs", "raylib", "OggVorbisEncoder", "NVorbis", "NLayer", "Quicksand", "DejaVu" })
            Assert.Contains(name, SettingView.CreditText);
        // The search ignores case and looks inside words, so even "latest" in the credits would
        // fail it.
        Assert.DoesNotContain("test", SettingView.CreditText, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("ButtonRate", BuildSettings.UrlRate)]
    [InlineData("ButtonMoreGames", BuildSettings.UrlAdsMyGame)]
    [InlineData("ButtonPolicy", BuildSettings.UrlPolicy)]
    public void The_links_open_their_addresses_with_a_click(string button, string url)
    {
        using var p = OpenSettings();
        int before = Clicks(p);
        p.Tap(p.Settings.SETTINGON!.FindPath("Card/" + button)!);
        // Compares the full list, so a tap that opened the page twice would fail.
        Assert.Equal(new[] { url }, p.Host.Platform.OpenedUrls);
        Assert.Equal(before + 1, Clicks(p));
        // The address is drawn only when no link can be opened, which the next test covers.
        Assert.DoesNotContain(url, p.Host.VisibleTexts());
    }

    [Theory]
    [InlineData("ButtonRate", BuildSettings.UrlRate)]
    [InlineData("ButtonPolicy", BuildSettings.UrlPolicy)]
    public void With_nothing_to_open_a_link_a_notice_shows_its_address_to_copy(string button, string url)
    {
        using var p = OpenSettings();
        // Must be set before the tap, since the choice between opening the page and showing the
        // notice is made then.
        p.Host.Platform.CanOpenLinks = false;
        p.Tap(p.Settings.SETTINGON!.FindPath("Card/" + button)!);
        p.Host.Frame(20);
        Assert.Contains(url, p.Host.VisibleTexts());
        Assert.Contains("NO BROWSER FOUND", p.Host.VisibleTexts());
        // The notice lies over the settings: its OK is what a tap there reaches, and it closes the notice only.
        p.Tap(p.World.Get<GAMEMANAGER>()!.LINKNOTICE!.FindPath("Card/ButtonOK")!);
        p.Host.Frame();
        Assert.DoesNotContain(url, p.Host.VisibleTexts());
        // The settings must still be showing, so the tap on OK may not reach through to them or
        // close them as well.
        Assert.True(p.Settings.SETTINGON.activeInHierarchy);
    }
}

/// <summary>
/// The shapes switch, unlike sound and music, starts off and is stored, so its effect is checked in
/// a second game on the same folder.
/// </summary>
public class ShapesSettingTests
{
    [Fact]
    public void The_shapes_switch_is_kept_across_a_restart_and_puts_the_symbols_on_the_shop_previews()
    {
        // The folder is deleted at the end, and an IOException there is swallowed so that a file
        // still in use does not fail the test.
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-shapes-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var p = MenuPlayer.Start(dataDir: dir))
            {
                p.Tap(p.Find("ButtonSetting"));
                p.Host.Frame(20);
                Assert.Equal("Off", p.Settings.txtShapes!.text);
                p.Tap(p.Settings.bgShapes!.node);
                Assert.Equal("On", p.Settings.txtShapes.text);
                // Reads the stored value too, as the label alone would not show that the choice
                // was saved.
                Assert.Equal(1, p.Prefs.GetInt(Rollbeat.Gameplay.ColourSymbols.PrefKey));
            }
            using (var p = MenuPlayer.Start(dataDir: dir))
            {
                p.Tap(p.Find("ButtonSetting"));
                p.Host.Frame(20);
                Assert.Equal("On", p.Settings.txtShapes!.text);
                // Closes the panel by calling its handler directly; the shop button can be tapped
                // only when nothing covers it.
                p.World.Get<SettingManager>()!.ButtonSettingHide();
                p.Host.Frame(20);
                p.Tap(p.Find("ButtonShop"));
                p.Host.Frame(20);
                foreach (var cell in p.Shop.ContentShop!.children)
                {
                    var preview = cell.FindPath("Preview")!;
                    // The pattern fails for a missing node as well as for a hidden one. Each
                    // preview needs its main symbol and the three numbered dot symbols.
                    Assert.True(preview.FindPath("Symbol") is { activeInHierarchy: true }, $"{cell.name} shows no symbol");
                    for (int k = 1; k <= 3; k++) Assert.True(preview.FindPath("DotSymbol" + k) is { activeInHierarchy: true });
                }
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
