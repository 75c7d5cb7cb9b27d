using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Songs;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>
/// The MY MUSIC section of the level list, after the shipped levels: an "ADD A SONG" cell that opens
/// the song browser, and one cell per added song. Adding a song (from the browser, a file dropped on
/// the window, or another difficulty for a stored one) runs on a worker thread while a progress card
/// shows the stage and the time left and the menu keeps its frame rate; Esc cancels and stores
/// nothing. The finished level opens straight away. A refusal is explained in a dialog.
/// </summary>
public sealed class MySongsSection : Behaviour
{
    public SongLibrary Library = null!;
    public MENUGAMEMANAGER menu = null!;
    public SongBrowser browser = null!;
    public Node titleTemplate = null!, addTemplate = null!, songTemplate = null!;

    // The progress card.
    public Node PROGRESS = null!;
    public UiText txtProgressFile = null!, txtProgressStage = null!, txtProgressLeft = null!;
    public UiSprite barFill = null!;

    // The dialogs.
    public Node CONFIRMDELETE = null!, DIFFICULTY = null!, MESSAGE = null!;
    public UiText txtConfirm = null!, txtDifficulty = null!, txtMessageTitle = null!, txtMessage = null!;

    /// <summary>The difficulty new songs are charted at (chosen in the browser).</summary>
    public SongDifficulty NewSongDifficulty = SongDifficulty.Normal;

    /// <summary>The folder the browser opens in; null asks the desktop for its music folder.</summary>
    public string? StartFolder;

    private readonly List<Node> _items = new();
    private InfoMySong? _asked;
    private ImportJob? _job;
    private int _jobFrames;
    private double _jobLongestFrame, _jobStarted;
    private GcCounts _jobGc;

    /// <summary>How much of the list's length the section takes, spacing included.</summary>
    public float SectionLength { get; private set; }

    /// <summary>The "ADD A SONG" cell in the list.</summary>
    public Node? AddCell { get; private set; }

    /// <summary>The cells of the songs, in list order.</summary>
    public IEnumerable<InfoMySong> Cells => _items.Select(n => n.GetComponent<InfoMySong>()).OfType<InfoMySong>();

    public bool Importing => _job != null;

    /// <summary>The loading cover is up: a level is opening or closing.</summary>
    private bool LevelOpening => menu.OBJLoading is { activeSelf: true };

    /// <summary>The last refusal shown to the player, or null.</summary>
    public string? LastMessage { get; private set; }

    // ---- the list ------------------------------------------------------------------------------

    /// <summary>Lays the section out after the shipped levels (again after every change).</summary>
    public void Refresh()
    {
        var scroll = menu.scrollAreaNormal;
        if (scroll == null) return;
        var content = scroll.content;
        var layout = content.GetComponent<VerticalLayout>()!;
        var old = new HashSet<Node>(_items);
        foreach (var n in _items) world.Destroy(n);
        _items.Clear();
        var title = world.Instantiate(titleTemplate, content);
        title.name = titleTemplate.name;
        Add(title);
        AddCell = world.Instantiate(addTemplate, content);
        AddCell.name = addTemplate.name;
        Add(AddCell);
        foreach (var s in Library.Songs)
        {
            var cell = world.Instantiate(songTemplate, content);
            var own = cell.GetComponent<InfoMySong>()!;
            own.section = this;
            own.Show(s, Library.Problem(s));
            cell.name = "MySong" + s.Number;
            Add(cell);
        }
        // The list's length follows everything in it.
        float length = layout.paddingTop + MenuView.ListPadding / 2;
        SectionLength = 0;
        foreach (var c in content.children)
        {
            if (!c.activeSelf || old.Contains(c)) continue;
            float h = (c.GetComponent<UiRect>()?.size.Y ?? layout.itemHeight) + layout.spacing;
            length += h;
            if (_items.Contains(c)) SectionLength += h;
        }
        scroll.contentLength = length;
        var r = UiRect.Of(content);
        r.size = new Vector2(r.size.X, length);
        layout.Arrange();

        void Add(Node n)
        {
            var p = n.localPosition;
            n.localPosition = new Vector3(p.X, p.Y, content.localPosition.Z);
            _items.Add(n);
        }
    }

    public InfoMySong? CellOf(int number) => Cells.FirstOrDefault(c => c.song?.Number == number);

    /// <summary>
    /// The cell of a song's level at a difficulty it has a chart for, switching the song to that
    /// difficulty first when it is set to another; null when there is no such chart.
    /// </summary>
    public InfoMySong? SwitchToLevel(int levelId)
    {
        var song = Library.FindByLevel(levelId);
        if (song == null || !MySongIds.IsMySong(levelId)) return null;
        var d = (SongDifficulty)MySongIds.Difficulty(levelId);
        if (song.Difficulty != d)
        {
            if (!Library.HasChart(song, d)) return null;
            try { Library.SetDifficulty(song, d); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            Refresh();
        }
        return CellOf(song.Number);
    }

    public void AddSongClick()
    {
        if (Importing) return;
        browser.Open(StartFolder ?? DesktopFolders.Music());
    }

    // ---- adding a song -------------------------------------------------------------------------

    /// <summary>Starts making a song file into a level; one at a time.</summary>
    public void StartImport(string path) => StartImport(path, NewSongDifficulty, null);

    private void StartImport(string path, SongDifficulty d, MySong? stored)
    {
        if (_job != null) return;
        browser.node.SetActive(false);
        _job = new ImportJob(Library, path, d, world.MainThread, Finished);
        _jobFrames = 0;
        _jobLongestFrame = 0;
        _jobStarted = world.Time.unscaledTime;
        _jobGc = GcCounts.Now();
        Log.Write($"songs: adding {Path.GetFileName(path)} ({d.Name()}) at {ProcessClock.SecondsSinceStart * 1000:0} ms after process start");
        txtProgressFile.text = InfoMySong.Shorten(stored?.Title ?? Path.GetFileName(path), 34) + (stored != null ? $"  ({d.Name()})" : "");
        txtProgressStage.text = "Starting";
        txtProgressLeft.text = "";
        barFill.fill = 0;
        PROGRESS.SetActive(true);
        PanelFx.PopCard(PROGRESS);
        _job.Start();
    }

    public void CancelImport()
    {
        if (_job == null) return;
        world.Get<AUDIOMANAGER>()?.ClipClick();
        _job.Cancel();
        txtProgressStage.text = "Cancelling";
    }

    private void Finished(ImportJob job)
    {
        if (job != _job) return;
        _job = null;
        Log.Write($"songs: {(job.Cancelled ? "cancelled" : job.Error != null ? "refused" : "added")} after {world.Time.unscaledTime - _jobStarted:0.0} s"
            + $" at {ProcessClock.SecondsSinceStart * 1000:0} ms after process start; the menu drew {_jobFrames} frames meanwhile, the longest {_jobLongestFrame * 1000:0} ms;"
            + $" garbage collections meanwhile {GcCounts.Now().Since(_jobGc)}");
        PROGRESS.SetActive(false);
        if (job.Cancelled) return;
        if (job.Error != null)
        {
            ShowMessage("COULD NOT ADD THE SONG", job.Error);
            return;
        }
        Library.Reload();
        Refresh();
        var cell = CellOf(job.Result!.Song.Number);
        if (cell != null && cell.Available && !LevelOpening) cell.level.LevelClick();
    }

    protected internal override void Update()
    {
        var input = world.Input;
        if (_job != null)
        {
            _jobFrames++;
            _jobLongestFrame = Math.Max(_jobLongestFrame, world.Time.unscaledDeltaTime);
            var p = _job.Progress;
            barFill.fill = (float)p.Fraction;
            if (!_job.Cancelling) txtProgressStage.text = p.Stage;
            txtProgressLeft.text = p.SecondsLeft is { } left ? (left < 1.5 ? "Almost done" : $"About {Math.Ceiling(left):0} s left") : "";
            if (input.ConsumeKeyDown(Key.Escape)) CancelImport();
        }
        else if (input.KeyDown(Key.Escape))
        {
            if (CONFIRMDELETE.activeSelf) { input.ConsumeKeyDown(Key.Escape); KeepSong(); }
            else if (DIFFICULTY.activeSelf) { input.ConsumeKeyDown(Key.Escape); CloseDifficulty(); }
            else if (MESSAGE.activeSelf) { input.ConsumeKeyDown(Key.Escape); CloseMessage(); }
        }
        var dropped = input.TakeDroppedFiles();
        if (dropped.Count > 0) OnDropped(dropped);
    }

    /// <summary>A file dropped on the window while the menu shows is added like one picked in the browser.</summary>
    private void OnDropped(List<string> paths)
    {
        if (!node.activeInHierarchy || LevelOpening) return;
        if (Importing) { ShowMessage("ONE SONG AT A TIME", "A song is being added already; drop the next one when it is done."); return; }
        var file = paths.FirstOrDefault(File.Exists);
        if (file == null)
        {
            ShowMessage("COULD NOT ADD THE SONG", paths.Any(Directory.Exists) ? "That is a folder: drop a song file, or open the folder with ADD A SONG." : "The dropped file is not there any more.");
            return;
        }
        CloseDialogs();
        StartImport(file);
    }

    // ---- a song's controls ---------------------------------------------------------------------

    public void ShowUnavailable(InfoMySong cell)
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        ShowMessage("SONG UNAVAILABLE", $"\"{InfoMySong.Shorten(cell.song!.Title, 30)}\" cannot be played: {cell.problem}. Delete it and add the file again.");
    }

    public void AskDelete(InfoMySong cell)
    {
        if (Importing) return;
        world.Get<AUDIOMANAGER>()?.ClipClick();
        _asked = cell;
        txtConfirm.text = $"\"{InfoMySong.Shorten(cell.song!.Title, 30)}\" and its best scores leave your music. The file you added it from stays where it is.";
        PanelFx.Show(CONFIRMDELETE);
    }

    public void DeleteSong()
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        CONFIRMDELETE.SetActive(false);
        var song = _asked?.song;
        _asked = null;
        if (song == null) return;
        try { Library.Delete(song); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage("COULD NOT DELETE", "The song could not be taken out: " + e.Message);
            return;
        }
        foreach (var d in SongDifficulties.All) world.Get<DATAMANAGER>()?.forgetLevelProgress(song.LevelIdAt(d));
        Refresh();
    }

    public void KeepSong()
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        CONFIRMDELETE.SetActive(false);
        _asked = null;
    }

    public void AskDifficulty(InfoMySong cell)
    {
        if (Importing) return;
        world.Get<AUDIOMANAGER>()?.ClipClick();
        _asked = cell;
        txtDifficulty.text = $"Chart \"{InfoMySong.Shorten(cell.song!.Title, 26)}\" at another difficulty. It is {cell.song.Difficulty.Name()} now.";
        foreach (var d in SongDifficulties.All)
            if (DIFFICULTY.FindPath($"Card/Choose{d}/Label")?.GetComponent<UiText>() is { } label)
                label.text = d.Name().ToUpperInvariant() + (d == cell.song.Difficulty ? "  (NOW)" : Library.HasChart(cell.song, d) ? "" : "  (NEW CHART)");
        PanelFx.Show(DIFFICULTY);
    }

    /// <summary>Switches the asked song to a difficulty, charting it first when it has no chart for it yet.</summary>
    public void ChooseDifficulty(SongDifficulty d)
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        DIFFICULTY.SetActive(false);
        var song = _asked?.song;
        _asked = null;
        if (song == null || song.Difficulty == d) return;
        if (!Library.HasChart(song, d) || Library.Problem(song, d) != null)
        {
            StartImport(Library.SongPath(song), d, song);
            return;
        }
        try { Library.SetDifficulty(song, d); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage("COULD NOT CHANGE IT", "The change could not be stored: " + e.Message);
            return;
        }
        Refresh();
    }

    public void CloseDifficulty()
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        DIFFICULTY.SetActive(false);
        _asked = null;
    }

    public void ShowMessage(string title, string message)
    {
        LastMessage = message;
        txtMessageTitle.text = title;
        txtMessage.text = message;
        PanelFx.Show(MESSAGE);
    }

    public void CloseMessage()
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        MESSAGE.SetActive(false);
    }

    private void CloseDialogs()
    {
        CONFIRMDELETE.SetActive(false);
        DIFFICULTY.SetActive(false);
        MESSAGE.SetActive(false);
        _asked = null;
    }

    protected internal override void OnDestroy() => _job?.Cancel();
}
