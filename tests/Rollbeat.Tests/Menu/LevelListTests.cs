/*
 * Checks the level list: its order and length, its scrolling, the turning light of the current
 * song, and how a cell looks, is unlocked and starts its level. Tests boot through
 * MenuPlayer.Start, with seeded prefs where the stored state matters, act by tap, wheel or drag,
 * and compare the InfoLevel cells with the stored data. Tapping an open cell hands its level to
 * GAMEPLAYMANAGER after the cover has faded in, while tapping a locked one leads to a purchase, a
 * video or a notice and leaves the menu up. Effects that spread over frames need a wait before
 * they are read.
 */
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Menu;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Menu;

public class LevelListTests
{
    [Fact]
    public void The_list_holds_one_cell_per_level_in_catalogue_order_and_scrolls_their_length()
    {
        using var p = MenuPlayer.Start();
        var ids = p.World.Get<DATAMANAGER>()!.listLevels.Select(l => l.id).ToList();
        Assert.Equal(12, ids.Count);
        // Cells leaves out children without an InfoLevel, so section titles and the player's own
        // songs do not disturb this comparison.
        Assert.Equal(ids, p.Cells.Select(c => c.id));
        Assert.Equal(p.World.Get<DATAMANAGER>()!.listLevels.Select(l => l.name), p.Cells.Select(c => c.NAMESONG!.text));
        // Each cell takes its height and the spacing; the player's own music follows them.
        Assert.Equal(MenuView.ListPadding + 500 * ids.Count + MySongsSectionLength(p), p.Menu.scrollAreaNormal!.contentLength);

        // Built once: asking again, or returning home, does not build it a second time.
        p.Menu.LoadDataLevel();
        Assert.Equal(ids, p.Cells.Select(c => c.id));
        p.PlayLevel(1);
        p.EndRun(10, 0, 0, won: true);
        p.GoHome();
        Assert.Equal(ids, p.Cells.Select(c => c.id));
    }

    /// <summary>The MY MUSIC section with no songs: its title and the add cell, each with the list's spacing.</summary>
    private static float MySongsSectionLength(MenuPlayer p)
    {
        var section = p.Menu.node.GetComponent<MySongsSection>()!;
        // The expected length below holds only for an empty library, so that is asserted first.
        Assert.Empty(section.Library.Songs);
        // The two items, title and add cell, bring 20 of spacing each, which is the 2 * 20.
        Assert.Equal(MySongCellBuilder.TitleHeight + MySongCellBuilder.AddHeight + 2 * 20, section.SectionLength);
        return section.SectionLength;
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_list_within_its_length()
    {
        using var p = MenuPlayer.Start();
        var area = p.Menu.scrollAreaNormal!;
        var centre = p.World.Ui.ScreenCenterOf(area.node)!.Value;
        p.Host.PointerMove(centre);
        // Two notches of the wheel: one card on, the second card drawn where the first was.
        float firstY = p.World.Ui.ScreenCenterOf(p.Cells[0].SprBGLevel!.node)!.Value.Y;
        // One notch scrolls 250, half a cell's 500, so it takes two to put the second cell where
        // the first was.
        p.Host.Wheel(-1);
        Assert.Equal(250, area.offset, 1);
        p.Host.Wheel(-1);
        Assert.Equal(500, area.offset, 1);
        Assert.Equal(firstY, p.World.Ui.ScreenCenterOf(p.Cells[1].SprBGLevel!.node)!.Value.Y, 1);

        // Dragging up by 300 px moves the content 300 further; a drag over a cell does not click it.
        p.Host.PointerDown(centre);
        // Each position is measured from the centre, not from the last move, so ten moves end 300
        // px up. Added to the 500 from the wheel, that makes the 800 expected below; scrolling
        // further is accepted.
        for (int i = 1; i <= 10; i++) p.Host.PointerMove(centre - new System.Numerics.Vector2(0, 30 * i));
        p.Host.PointerUp();
        Assert.True(area.offset >= 800 - 1, $"offset {area.offset}");
        Assert.True(p.Menu.node.activeSelf, "the drag started a level");

        // Eighty notches ask for 20000, well past the twelve cells' 6000, so the offset has to
        // stop at its limit.
        for (int i = 0; i < 80; i++) p.Host.Wheel(-1);
        Assert.Equal(area.MaxOffset, area.offset, 1);
        // The list's view is 1040 high: at the largest offset the end of the content meets the
        // bottom of the view.
        Assert.Equal(area.contentLength - 1040, area.MaxOffset, 1);
    }

    [Fact]
    public void The_stored_song_turns_its_light_and_a_chosen_level_takes_the_light_over()
    {
        using var p = MenuPlayer.Start(seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Song Selected", 2); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Lock Level2", 1); });
        Assert.Same(p.Cell(2), p.Menu.ilPlay);
        Assert.Equal(new[] { 2 }, p.Cells.Where(c => c.isRosLight).Select(c => c.id));

        // The light turns 5 degrees a frame, in steps of two frames taken with the menu's rays.
        float before = p.Cell(2).angle, rays = p.Menu.angleCenter;
        p.Host.Frame(1);
        // Whether the first frame falls on a step is not known in advance. If it does, one more
        // frame completes the pair; if not, two more take in the step and the idle frame after it.
        // Either way exactly one step has been taken: 10 degrees for the light and 0.4 for the
        // rays.
        bool moved = p.Cell(2).angle != before;
        Assert.Equal(moved, p.Menu.angleCenter != rays);
        p.Host.Frame(moved ? 1 : 2);
        Assert.Equal(before - 10, p.Cell(2).angle, 3);
        Assert.Equal(rays - 0.4f, p.Menu.angleCenter, 3);

        p.PlayLevel(1);
        Assert.Equal(new[] { 1 }, p.Cells.Where(c => c.isRosLight).Select(c => c.id));
        // A cell that loses the light goes back to its resting angle of -30 instead of stopping
        // where it was.
        Assert.Equal(-30, p.Cell(2).angle);
        // The node may report the same angle as -30 or as 330. Adding 360 and taking the remainder
        // gives 330 for both.
        Assert.Equal(330, (p.Cell(2).StatusLight!.localEulerAngles.Z + 360) % 360, 2);
        // Choosing a level does not change the stored song.
        Assert.Equal(2, p.Data.iGetIDSongSelected());
    }

    [Theory]
    [InlineData("ButtonShop", false)]
    [InlineData("ButtonSetting", true)]
    public void The_rays_and_the_light_stand_still_under_an_open_panel_and_turn_on_from_there_once_it_closes(string button, bool settings)
    {
        using var p = MenuPlayer.Start(seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Song Selected", 2); s.SetInt("Key Lock Level2", 1); });
        p.Tap(button);
        var panel = settings ? p.Menu.SETTING! : p.Menu.SHOPBALL!;
        // Read after the tap, when the panel is already open, so any change in the next 30 frames
        // would show as a difference.
        float light = p.Cell(2).angle, rays = p.Menu.angleCenter;
        p.Host.Frame(30);
        Assert.Equal(light, p.Cell(2).angle);
        Assert.Equal(rays, p.Menu.angleCenter);

        // The settings panel keeps its card one level deeper, under SETTINGON, than the shop does.
        p.Tap(panel.FindPath(settings ? "SETTINGON/Card/ButtonClose" : "Card/ButtonClose")!);
        p.Host.Frame(60);
        // Closed (its dim fades out in a quarter second), they turn on from where they stood.
        Assert.False(panel.activeSelf);
        // Both angles fall as they turn, so old minus new is positive. The lower bound is a single
        // step and the upper one is turning in all 60 frames, 12 for the rays and 300 for the
        // light; the fade uses up part of the time, so the result lies between.
        Assert.InRange(rays - p.Menu.angleCenter, 0.4f, 0.2f * 60);
        Assert.InRange(light - p.Cell(2).angle, 10, 5 * 60);
    }

    [Fact]
    public void Choosing_an_open_level_fades_the_cover_in_and_hands_the_level_over()
    {
        using var p = MenuPlayer.Start();
        var cover = p.Menu.sprOBJLoading!;
        p.TapCell(2);
        Assert.Contains("play", p.Sounds);
        Assert.True(cover.node.activeSelf);
        Assert.True(p.Menu.node.activeSelf, "the menu waits for the cover");
        // The manager may not be there yet, and the null this then gives also counts as not being
        // level 2.
        Assert.NotEqual(2, p.World.Get<GAMEPLAYMANAGER>()?.idSong);

        Assert.True(p.Host.RunUntil(() => !p.Menu.node.activeSelf, 0.5));
        // The menu may go only when the cover is opaque, otherwise the switch to the level would
        // be seen.
        Assert.Equal(1f, cover.color.A, 2);
        Assert.Equal(2, p.World.Get<GAMEPLAYMANAGER>()!.idSong);
        Assert.Equal("Paper Planes", p.World.Get<GAMEPLAYMANAGER>()!.nameSong);
        Assert.True(p.Menu.GAMEPLAY!.activeSelf);
    }

    /// <summary>
    /// Covers the three states on an unseeded store: level 1 open, level 3 locked behind diamonds
    /// and level 4 behind a video. A null hint means the text is not compared, as the open cell
    /// hides it.
    /// </summary>
    [Theory]
    [InlineData(1, true, "bg_level_default", "button_play", null, false)]
    [InlineData(3, false, "bg_level_lock", "button_lock_gem", "Use diamond", true)]
    [InlineData(4, false, "bg_level_ads", "button_lock_ads", "What a video", false)]
    public void A_cell_shows_its_lock_state(int id, bool open, string background, string button, string? hint, bool priced)
    {
        using var p = MenuPlayer.Start();
        var c = p.Cell(id);
        Assert.Equal(background, c.SprBGLevel!.spriteName);
        Assert.Equal(button, c.SprButtonPlay!.spriteName);
        // Best score and lock text exclude each other, so one flag decides both checks.
        Assert.Equal(open, c.BESTSCORE!.node.activeSelf);
        Assert.Equal(!open, c.STATUSLOCK!.node.activeSelf);
        if (hint != null) Assert.Equal(hint, c.STATUSLOCK.text);
        Assert.Equal(priced, c.PRICE!.node.activeSelf);
        if (priced) Assert.Equal(c.price.ToString(), c.PRICE.text);
        if (open) Assert.Equal(("0", "level_star_0"), (c.BESTSCORE.text, c.SprStar!.spriteName));
    }

    [Fact]
    public void An_open_cell_shows_the_stored_best_score_and_stars()
    {
        using var p = MenuPlayer.Start(seed: s =>
        {
            s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1);
            // These keys end in the level's id, so the values belong to level 1 alone.
            s.SetInt("Key BestScore1", 4321); s.SetInt("Key Star Level1", 2);
        });
        Assert.Equal("4321", p.Cell(1).BESTSCORE!.text);
        Assert.Equal("level_star_2", p.Cell(1).SprStar!.spriteName);
    }

    /// <summary>
    /// The two rows sit on either side of the price of 50: the exact amount buys and leaves 0,
    /// while 49 is refused and stays untouched.
    /// </summary>
    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(49, false, 49)]
    public void Buying_a_level_needs_its_whole_price(int diamonds, bool bought, int left)
    {
        using var p = MenuPlayer.Start(seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Diamond", diamonds); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1); });
        var c = p.Cell(3);
        Assert.Equal(50, c.price);
        p.TapCell(3);
        Assert.Equal(left, p.Data.getDiamond());
        // A stored lock value of 1 means the level is open and 0 that it is locked.
        Assert.Equal(bought ? 1 : 0, p.Data.getLockLevel(3));
        Assert.True(p.Menu.node.activeSelf, "an unlock never starts the level");
        if (bought)
        {
            // The cell has to change its look in place, without the list being built again.
            Assert.Equal(("bg_level_default", "button_play", "0", "level_star_0"), (c.SprBGLevel!.spriteName, c.SprButtonPlay!.spriteName, c.BESTSCORE!.text, c.SprStar!.spriteName));
            Assert.False(c.PRICE!.node.activeSelf);
            Assert.False(c.STATUSLOCK!.node.activeSelf);
            Assert.Contains("unlock_song", p.Sounds);
            Assert.False(p.Menu.NOTENOUGH!.activeSelf);
            // The menu total counts down to what is left.
            p.Run(1.1);
            Assert.Equal("0", p.Menu.txtDiamondMenu!.text);
        }
        else
        {
            Assert.Equal("bg_level_lock", c.SprBGLevel!.spriteName);
            Assert.Equal("click", p.Sounds.Last());
            Assert.True(p.Menu.NOTENOUGH!.activeSelf);
            // One missing diamond takes the singular; the notice test below has the plural.
            Assert.Equal("You need 1 more diamond.", p.Menu.txtNotEnough!.text);
        }
    }

    [Fact]
    public void A_bought_level_plays_on_the_next_click_without_charging_again()
    {
        using var p = MenuPlayer.Start(seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Diamond", 120); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1); });
        p.TapCell(3);
        Assert.Equal(70, p.Data.getDiamond());
        // The bounce changes the cell's scale, so the next tap waits until the cell is back at
        // full size.
        p.Host.Until("the opened cell has settled from its bounce", () => p.Cell(3).node.localScale == System.Numerics.Vector3.One, 1);
        p.PlayLevel(3);
        Assert.Equal(70, p.Data.getDiamond());
    }

    [Fact]
    public void The_shortage_notice_leads_to_the_free_diamond_offer_and_escape_closes_it()
    {
        using var p = MenuPlayer.Start(seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Diamond", 30); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1); });
        p.TapCell(5);
        // With 30 held and 50 missing, level 5 costs 80.
        Assert.Equal("You need 50 more diamonds.", p.Menu.txtNotEnough!.text);
        Assert.Contains("You need 50 more diamonds.", p.Texts());
        p.PressEscape();
        Assert.False(p.Menu.NOTENOUGH!.activeSelf);

        p.TapCell(5);
        // The offer replaces the notice rather than opening on top of it, so one Escape is enough
        // afterwards.
        p.Tap(p.Menu.NOTENOUGH.FindPath("Card/ButtonGetFree")!);
        Assert.False(p.Menu.NOTENOUGH.activeSelf);
        Assert.True(p.Menu.REWARDGEM!.activeSelf);
        p.PressEscape();
        Assert.False(p.Menu.REWARDGEM.activeSelf);
    }

    [Fact]
    public void A_level_unlocked_by_a_video_opens_when_the_video_pays_out()
    {
        using var p = MenuPlayer.Start(o => o.Ads = "code");
        p.TapCell(4);
        // The reward arrives through the ad provider, not within the tap, so two frames are run
        // before the lock is read.
        p.Host.Frame(2);
        Assert.Equal(1, p.Data.getLockLevel(4));
        Assert.Equal("button_play", p.Cell(4).SprButtonPlay!.spriteName);
        Assert.True(p.Menu.node.activeSelf);
    }

    [Fact]
    public void Without_a_video_the_menu_says_so_and_the_level_stays_locked()
    {
        // With this setting no video can be shown, which must end in the notice and leave the lock
        // at 0.
        using var p = MenuPlayer.Start(o => o.Ads = "none");
        p.TapCell(4);
        p.Host.Frame(2);
        Assert.True(p.Menu.CONNECTFAIL!.activeSelf);
        Assert.Equal(0, p.Data.getLockLevel(4));
        p.Tap(p.Menu.CONNECTFAIL.FindPath("Card/ButtonOK")!);
        Assert.False(p.Menu.CONNECTFAIL.activeSelf);
        Assert.Equal("click", p.Sounds.Last());
    }
}
