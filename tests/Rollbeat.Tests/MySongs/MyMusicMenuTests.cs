/*
 * Runs the menu's section for the player's own songs against real files in temporary folders. A
 * test either stores songs with SongImporter before the menu starts or adds them through the
 * browser or a file drop, then acts by taps and keys and reads the section, the library and the
 * preferences. Adding and re-charting happen on a worker, so those tests run frames through
 * WaitForImport before they check the result. The autoplay tests skip the menu: they start a
 * stored level by its id, let the game run until it quits and read the outcome from the log.
 */
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Songs;
using Rollbeat.Tests.Menu;
using Rollbeat.Tests.Songs;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.MySongs;

/// <summary>The player adds, plays, re-charts and deletes their own songs in the level list.</summary>
public class MyMusicMenuTests
{
    private static MySongsSection Section(MenuPlayer p) => p.Menu.node.GetComponent<MySongsSection>()!;

    /// <summary>Runs frames until the song being added is done; the worker runs in real time, so frames wait a little for it.</summary>
    private static int WaitForImport(MenuPlayer p, MySongsSection s, List<double>? fractions = null)
    {
        // Wall time bounds the loop because game frames do not measure a worker that runs in real
        // time; an import that hangs fails after sixty seconds instead of stalling the run. The
        // bar is sampled once after each frame, and the frame count is returned so a caller can
        // show that the menu kept running.
        int frames = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (s.Importing && wall.Elapsed.TotalSeconds < 60)
        {
            p.Host.Frame();
            frames++;
            fractions?.Add(s.barFill.fill);
            Thread.Sleep(2);
        }
        Assert.False(s.Importing, "the song was still being added after a minute");
        return frames;
    }

    [Fact]
    public void A_song_picked_in_the_browser_is_analysed_while_the_menu_runs_and_opens_as_a_level()
    {
        // Using variables are disposed in reverse order, so the player goes before the folder that
        // holds its files. Keep the folder declared first.
        using var dir = new SongFixtures.TempFolder();
        var music = Directory.CreateDirectory(dir.File("Music")).FullName;
        var album = Directory.CreateDirectory(Path.Combine(music, "Album")).FullName;
        MySongKit.Song(dir, "wav");
        File.Move(dir.File("groove.wav"), Path.Combine(album, "groove.wav"));
        MySongKit.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Music", "music_2.ogg"), Path.Combine(music, "planes.ogg"));
        // These two files must not be listed: the first is no song, and the second is a real mp3
        // whose name starts with a dot.
        File.WriteAllText(Path.Combine(music, "notes.txt"), "not a song");
        MySongKit.Copy(MySongKit.Fixture("arcade.mp3"), Path.Combine(music, ".hidden.mp3"));

        using var p = MenuPlayer.Start();
        var s = Section(p);
        // The start folder has to be set before the add cell is tapped, since that tap opens the
        // browser there.
        s.StartFolder = music;
        p.TapInList(s.AddCell!.FindPath("Body")!);
        var browser = s.browser;
        Assert.True(browser.node.activeSelf);
        Assert.Equal(music, browser.Folder);
        Assert.Equal(new[] { "Album", "planes.ogg" }, browser.Entries.Select(Path.GetFileName));

        // The highlight starts on entry 0, which is Album, so Enter goes into that folder.
        // Backspace returns to the parent with the highlight on 0 again.
        p.Host.PressKey(Key.Enter);
        Assert.Equal(album, browser.Folder);
        Assert.Equal(new[] { "groove.wav" }, browser.Entries.Select(Path.GetFileName));
        p.Host.PressKey(Key.Backspace);
        Assert.Equal(music, browser.Folder);
        Assert.Equal(0, browser.Selected);
        p.Host.PressKey(Key.Down);
        // Rows are numbered from 0, so Row1 is planes.ogg. Tapping a file, unlike a folder, closes
        // the browser and starts the import.
        p.Tap(browser.node.FindPath("Card/List/Content/Row1")!);

        Assert.True(s.Importing);
        Assert.False(browser.node.activeSelf);
        Assert.True(s.PROGRESS.activeSelf);
        var fractions = new List<double>();
        int frames = WaitForImport(p, s, fractions);
        // The menu kept drawing frames while the worker ran, and the bar moved on the way.
        Assert.True(frames > 5, $"only {frames} frames while the song was analysed");
        // At least one sample must lie strictly between 0 and 1, so a bar that jumps from empty to
        // full fails.
        Assert.Contains(fractions, f => f > 0 && f < 1);
        Assert.Null(s.LastMessage);

        var song = s.Library.Songs.Single();
        // The title is not the file name, which is planes.ogg.
        Assert.Equal("Paper Planes", song.Title);
        // The level's id alone is not enough: the map must have been spawned too before the
        // player's speed is read and compared with that of the song's difficulty.
        Assert.True(p.Host.RunUntil(() => p.World.Get<GAMEPLAYMANAGER>()?.idSong == song.LevelId && p.World.Get<LoadAssetbundles>()?.MapSpawn != null, 5), "the new level did not open");
        Assert.Equal(song.Difficulty.Speed(), p.World.Get<Rollbeat.Gameplay.PlayerController>()!.vSpeed);
    }

    [Fact]
    public void Tab_reaches_the_browsers_buttons_while_the_arrows_and_enter_keep_working_its_list()
    {
        using var dir = new SongFixtures.TempFolder();
        var music = Directory.CreateDirectory(dir.File("Music")).FullName;
        Directory.CreateDirectory(Path.Combine(music, "Album"));
        Directory.CreateDirectory(Path.Combine(music, "Bootlegs"));
        using var p = MenuPlayer.Start();
        var s = Section(p);
        s.StartFolder = music;
        // Starting from Normal makes the later change to Hard visible.
        s.NewSongDifficulty = SongDifficulty.Normal;
        p.TapInList(s.AddCell!.FindPath("Body")!);
        var browser = s.browser;
        UiButton Control(string name) => browser.node.FindPath("Card/" + name)!.GetComponent<UiButton>()!;

        // Tab goes round Close, UP and the difficulties, never into the rows.
        var seen = new HashSet<string>();
        // Twelve presses over five stops go round twice and two further, so a row that took the
        // focus would turn up in the set. The names are compared sorted, which leaves the order of
        // the stops untested.
        for (int i = 0; i < 12; i++)
        {
            p.Host.PressKey(Key.Tab);
            Assert.True(p.World.Ui.FocusVisible);
            seen.Add(p.World.Ui.Focused!.node.name);
        }
        Assert.Equal(new[] { "Close", "DifficultyEasy", "DifficultyHard", "DifficultyNormal", "Up" }, seen.Order());
        // The focus is wherever the last loop left it. Six presses are more than one full round of
        // five, so the wanted button is reached if it is in the ring at all.
        for (int i = 0; i < 6 && p.World.Ui.Focused != Control("DifficultyHard"); i++) p.Host.PressKey(Key.Tab);
        p.Host.PressKey(Key.Enter);
        Assert.Equal(SongDifficulty.Hard, s.NewSongDifficulty);
        // Enter went to the focused button; had the list taken it too, the highlighted Album would
        // now be open.
        Assert.Equal(music, browser.Folder);

        // The arrows move the list's own highlight and put the ring away, so Enter opens the highlighted folder.
        p.Host.PressKey(Key.Down);
        Assert.Equal(1, browser.Selected);
        Assert.False(p.World.Ui.FocusVisible);
        p.Host.PressKey(Key.Enter);
        Assert.Equal(Path.Combine(music, "Bootlegs"), browser.Folder);
        Assert.Equal(SongDifficulty.Hard, s.NewSongDifficulty);

        // Shift+Tab goes the other way round; Enter on UP and on Close presses them.
        p.Host.HoldKey(Key.Shift, true);
        for (int i = 0; i < 6 && p.World.Ui.Focused != Control("Up"); i++) p.Host.PressKey(Key.Tab);
        // Shift is released before Enter so that the key is pressed plain and the next Tabs go
        // forward again.
        p.Host.HoldKey(Key.Shift, false);
        Assert.Same(Control("Up"), p.World.Ui.Focused);
        p.Host.PressKey(Key.Enter);
        Assert.Equal(music, browser.Folder);
        for (int i = 0; i < 6 && p.World.Ui.Focused != Control("Close"); i++) p.Host.PressKey(Key.Tab);
        p.Host.PressKey(Key.Space);
        Assert.False(browser.node.activeSelf);
    }

    [Fact]
    public void A_huge_folder_shows_its_first_entries_and_says_how_many_there_are()
    {
        using var dir = new SongFixtures.TempFolder();
        var music = Directory.CreateDirectory(dir.File("Music")).FullName;
        // The files are empty, so the listing cannot depend on their contents. There are five more
        // than the browser shows, which must appear in the text as the full count.
        for (int i = 0; i < SongBrowser.MaxEntries + 5; i++) File.WriteAllBytes(Path.Combine(music, $"take {i:000}.wav"), Array.Empty<byte>());
        using var p = MenuPlayer.Start();
        var s = Section(p);
        s.StartFolder = music;
        p.TapInList(s.AddCell!.FindPath("Body")!);
        Assert.Equal(SongBrowser.MaxEntries, s.browser.Entries.Count);
        Assert.Contains($"(first {SongBrowser.MaxEntries} of {SongBrowser.MaxEntries + 5})", s.browser.txtPath.text);
        // The highlight walks down the list and the list scrolls along.
        for (int i = 0; i < 20; i++) p.Host.PressKey(Key.Down);
        Assert.Equal(20, s.browser.Selected);
        Assert.True(s.browser.list.offset > 0);
    }

    [Fact]
    public void The_section_lists_each_song_after_the_shipped_levels_with_its_details_and_best()
    {
        using var dir = new SongFixtures.TempFolder();
        // The importer and the menu are given the same data folder, which is how songs stored
        // beforehand appear in the list.
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        var a = new SongImporter(lib).Import(MySongKit.Song(dir, "mp3"), SongDifficulty.Hard).Song;
        var b = new SongImporter(lib).Import(MySongKit.Song(dir, "ogg"), SongDifficulty.Easy).Song;

        using var p = MenuPlayer.Start(dataDir: data, seed: prefs =>
        {
            prefs.SetInt("Key Open Game", BuildSettings.DataVersion);
            prefs.SetInt(MySongIds.BestScoreKey(a.LevelId), 321);
            prefs.SetInt(MySongIds.StarKey(a.LevelId), 2);
        });
        var content = p.Menu.scrollAreaNormal!.content.children.Select(c => c.name).ToList();
        int shipped = p.World.Get<DATAMANAGER>()!.listLevels.Count;
        // The shipped levels come first with one cell each, so skipping their number leaves just
        // the section's own cells in order.
        Assert.Equal(new[] { "MyMusicTitle", "AddSong", "MySong1", "MySong2" }, content.Skip(shipped));
        var cell = Section(p).CellOf(a.Number)!;
        Assert.Equal("Arcade Sample", cell.level.NAMESONG!.text);
        Assert.Equal("Rollbeat Tests  0:20", cell.txtDetails!.text);
        Assert.Equal("HARD", cell.txtDifficulty!.text);
        Assert.Equal("321", cell.level.BESTSCORE!.text);
        Assert.Equal("level_star_2", cell.level.SprStar!.sprite?.Name);
        Assert.Equal("EASY", Section(p).CellOf(b.Number)!.txtDifficulty!.text);
        // A shipped level's best of the same number is its own.
        Assert.Equal(0, p.Data.getBestScore(1));
    }

    [Fact]
    public void Deleting_asks_first_and_then_takes_the_song_and_only_its_progress()
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        var song = new SongImporter(lib).Import(MySongKit.Song(dir, "ogg"), SongDifficulty.Normal).Song;
        using var p = MenuPlayer.Start(dataDir: data, seed: prefs =>
        {
            prefs.SetInt("Key Open Game", BuildSettings.DataVersion);
            prefs.SetInt(MySongIds.BestScoreKey(song.LevelId), 99);
            // This best score belongs to another level and has to survive the deletion.
            prefs.SetInt("Key BestScore2", 55);
        });
        var s = Section(p);
        var delete = s.CellOf(song.Number)!.node.FindPath("Body/Delete")!;
        // The cell stands below the shipped levels, so it is scrolled into view before the tap.
        p.ScrollIntoView(delete.parent!);
        p.Tap(delete);
        Assert.True(s.CONFIRMDELETE.activeSelf);
        p.Tap(s.CONFIRMDELETE.FindPath("Card/ButtonKeep")!);
        Assert.Single(s.Library.Songs);

        p.Tap(delete);
        p.Tap(s.CONFIRMDELETE.FindPath("Card/ButtonDelete")!);
        // One frame is run after the deletion before the list is checked for the missing cell.
        p.Host.Frame();
        Assert.Empty(s.Library.Songs);
        Assert.Null(s.CellOf(song.Number));
        Assert.False(Directory.Exists(lib.FolderOf(song)));
        // The key itself must be gone, not merely set to zero.
        Assert.False(p.Prefs.HasKey(MySongIds.BestScoreKey(song.LevelId)));
        Assert.Equal(55, p.Prefs.GetInt("Key BestScore2"));
    }

    [Fact]
    public void Another_difficulty_charts_the_song_again_and_the_cell_shows_it()
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var song = new SongImporter(new SongLibrary(data)).Import(MySongKit.Song(dir, "wav"), SongDifficulty.Normal).Song;
        using var p = MenuPlayer.Start(dataDir: data);
        var s = Section(p);
        var pill = s.CellOf(song.Number)!.node.FindPath("Body/Difficulty")!;
        p.ScrollIntoView(pill.parent!);
        p.Tap(pill);
        Assert.True(s.DIFFICULTY.activeSelf);
        p.Tap(s.DIFFICULTY.FindPath("Card/ChooseHard")!);
        Assert.True(s.Importing);
        WaitForImport(p, s);
        Assert.Null(s.LastMessage);
        // Single also shows that charting again changed the stored song instead of adding a second
        // one.
        var now = s.Library.Songs.Single();
        Assert.Equal(SongDifficulty.Hard, now.Difficulty);
        // The id is taken from the song as it is now, because a song's level id differs by
        // difficulty.
        Assert.True(p.Host.RunUntil(() => p.World.Get<GAMEPLAYMANAGER>()?.idSong == now.LevelId, 5), "the re-charted level did not open");
    }

    [Fact]
    public void Esc_while_a_song_is_analysed_cancels_and_stores_nothing()
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        using var p = MenuPlayer.Start(dataDir: data);
        var s = Section(p);
        p.Host.DropFiles(MySongKit.Song(dir, "ogg"));
        Assert.True(s.Importing);
        p.Host.PressKey(Key.Escape);
        // Esc only asks for the stop; the worker still has to end before the folder can be
        // checked.
        WaitForImport(p, s);
        Assert.False(s.PROGRESS.activeSelf);
        Assert.Null(s.LastMessage);
        Assert.Empty(s.Library.Songs);
        // The disk is checked as well as the library, so files left behind by a half-finished
        // import would be found.
        Assert.Empty(MySongKit.Stored(data));
        // More frames are run so that a level opening late would still be caught.
        p.Host.RunSeconds(1);
        Assert.True(p.Menu.node.activeSelf, "a level opened after all");
    }

    [Fact]
    public void A_dropped_file_that_is_no_song_is_explained_and_the_menu_goes_on()
    {
        using var dir = new SongFixtures.TempFolder();
        using var p = MenuPlayer.Start(dataDir: dir.File("data"));
        var s = Section(p);
        // The bytes begin like a PNG picture but the name ends in .wav, so the file has to be
        // refused for its content and not its extension.
        p.Host.DropFiles(MySongKit.Write(dir.File("photo.wav"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }));
        WaitForImport(p, s);
        Assert.True(s.MESSAGE.activeSelf);
        Assert.Contains("not a sound file", s.txtMessage.text);
        p.Tap(s.MESSAGE.FindPath("Card/ButtonOK")!);
        Assert.False(s.MESSAGE.activeSelf);
        Assert.Empty(s.Library.Songs);
    }

    [Fact]
    public void A_song_whose_folder_was_removed_shows_as_unavailable_and_says_why()
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var lib = new SongLibrary(data);
        var song = new SongImporter(lib).Import(MySongKit.Song(dir, "ogg"), SongDifficulty.Normal).Song;
        // Only the folder is removed. The library still lists the song, so its cell exists and has
        // to say that it cannot be played.
        Directory.Delete(lib.FolderOf(song), true);
        using var p = MenuPlayer.Start(dataDir: data);
        var s = Section(p);
        var cell = s.CellOf(song.Number)!;
        Assert.False(cell.Available);
        Assert.Contains("UNAVAILABLE", cell.level.STATUSLOCK!.text);
        p.TapInList(cell.level.SprBGLevel!.node);
        Assert.True(s.MESSAGE.activeSelf);
        Assert.True(p.Menu.node.activeSelf);
        // Opened anyway (from the command line), it ends on the explained error panel, not in a crash.
        p.Tap(s.MESSAGE.FindPath("Card/ButtonOK")!);
        p.Menu.LevelClickPlay(cell.level);
        Assert.True(p.Host.RunUntil(() => p.World.Get<LoadAssetbundles>()?.ErrorNetwork?.activeSelf == true, 3));
        Assert.Contains("stored copy is gone", p.World.Get<LoadAssetbundles>()!.LastError);
    }

    [Fact]
    public void Opening_a_songs_other_charted_difficulty_from_the_command_line_switches_the_song_to_it()
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var path = MySongKit.Song(dir, "wav");
        var normal = new SongImporter(new SongLibrary(data)).Import(path, SongDifficulty.Normal).LevelId;
        // The same file is imported again as Hard, which leaves the song on Hard. Starting the
        // Normal id afterwards must therefore switch it back.
        new SongImporter(new SongLibrary(data)).Import(path, SongDifficulty.Hard);
        // The log is emptied so that a RESULT line from an earlier run cannot be taken for this
        // one.
        Log.ClearTail();
        using var host = TestGame.Start(o => { o.Level = normal; o.Autoplay = true; }, data);
        while (!host.Game.QuitRequested && host.Time < 300) host.Frame();
        Assert.Equal(0, host.Game.ExitCode);
        Assert.Contains(Log.Lines(), l => l.StartsWith($"RESULT level={normal} ", StringComparison.Ordinal));
        // A new library reads what was stored on disk, and Single shows that both imports belong
        // to one song.
        Assert.Equal(SongDifficulty.Normal, new SongLibrary(data).Songs.Single().Difficulty);
    }

    /// <summary>
    /// Five of the nine pairs of kind and difficulty; each one is imported and played through to
    /// the end.
    /// </summary>
    public static TheoryData<string, SongDifficulty> Levels => new()
    {
        { "wav", SongDifficulty.Easy }, { "wav", SongDifficulty.Hard },
        { "ogg", SongDifficulty.Normal }, { "ogg", SongDifficulty.Hard },
        { "mp3", SongDifficulty.Normal },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_wins_a_generated_level_with_all_three_stars(string kind, SongDifficulty d)
    {
        using var dir = new SongFixtures.TempFolder();
        var data = dir.File("data");
        var id = new SongImporter(new SongLibrary(data)).Import(MySongKit.Song(dir, kind), d).LevelId;
        Log.ClearTail();
        using var host = TestGame.Start(o => { o.Level = id; o.Autoplay = true; }, data);
        while (!host.Game.QuitRequested && host.Time < 300) host.Frame();
        // A run that reached the time limit without a result gives null here, and the next check
        // then shows the last six log lines.
        var result = Log.Lines().LastOrDefault(l => l.StartsWith($"RESULT level={id} ", StringComparison.Ordinal));
        Assert.True(result != null, $"no result: {string.Join(" | ", Log.Lines().TakeLast(6))}");
        var lost = host.World.Get<Rollbeat.Gameplay.PlayerController>()?.objCollFalse;
        // The spaces around the text keep a longer number such as stars=30 from matching. If the
        // run was lost, the message names the object it ended on.
        Assert.True(result!.Contains(" stars=3 "), $"{result}; the run ended on {lost?.name ?? "nothing"}");
        Assert.Equal(0, host.Game.ExitCode);
    }
}
