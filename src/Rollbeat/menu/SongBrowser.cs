/*
 * Open shows the panel and calls Show, which reads a folder into _entries, has BuildRows make one
 * row for each entry and then lets Highlight paint the selected one. Clicks and keys both end in
 * OpenSelected, which calls Show again for a folder, or hides the panel and passes a song file to
 * the section. _entries and _rows run in parallel and Selected indexes both, so they must be
 * rebuilt together. The chosen difficulty is kept in the section, not here.
 */
using System.Globalization;
using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Platform;
using Rollbeat.Songs;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>
/// The in-game file browser that picks a song to add. It opens in the desktop's music folder, lists
/// the folders and the files the game can play (hidden ones left out), walks into a folder with a
/// click or Enter, up with the UP control or Backspace, and hands a song file to the section with a
/// click or Enter. Up and Down move the highlight; Tab takes the focus ring to Close, UP and the
/// difficulties; Esc closes. The difficulty the song is charted at
/// is chosen along the bottom.
/// </summary>
public sealed class SongBrowser : Behaviour
{
    /// <summary>
    /// Each entry costs a row of nodes, so a huge folder is cut off here and the path line tells
    /// how many there are.
    /// </summary>
    public const int MaxEntries = 400;
    /// <summary>
    /// The height is the step from row to row, including an 8 pixel gap; the list shows about nine
    /// rows at once.
    /// </summary>
    public const float RowHeight = 84, ListHeight = 760;

    public MySongsSection section = null!;
    public UiText txtPath = null!, txtEmpty = null!;
    public ScrollArea list = null!;
    public Node rowTemplate = null!;
    public readonly Dictionary<SongDifficulty, UiSprite> difficultyPills = new();

    /// <summary>The folder shown, and its entries: folders first, then song files, each by name.</summary>
    public string Folder { get; private set; } = "";
    public IReadOnlyList<string> Entries => _entries;
    /// <summary>
    /// Stays 0 when the folder has no entries, so it must be checked against the count before use.
    /// </summary>
    public int Selected { get; private set; }

    private readonly List<string> _entries = new();
    private readonly List<UiSprite> _rows = new();

    public static SongBrowser Build(Node parent, MySongsSection section)
    {
        var panel = Panels.Panel(parent, "SongBrowser").node;
        var b = panel.AddComponent<SongBrowser>();
        var ownKeys = panel.AddComponent<KeepsOwnKeys>();
        b.section = section;
        var card = Panels.Card(panel, 0, 0, 690, 1180, "ADD A SONG", 46);
        Ui.Button(card, "Close", 290, 530, 72, 72, MenuSprites.CloseButton, b.Close, "X", 34);
        var up = Ui.IconButton(card, "Up", -230, 430, 170, 70, MenuSprites.PillBlue, MySongSprites.IconUp, "UP", b.GoUp, 30);
        b.txtPath = Ui.Text(card, "Path", 85, 430, 440, 50, "", 24, MenuColors.Dim, align: TextAlign.Left);

        var area = Ui.Sprite(card, "List", 0, 0, 640, ListHeight, MenuSprites.Dim, Color4.Clear, catchPointer: true).node;
        // Rows scrolled past the edge of the list are cut off instead of showing over the path and
        // the difficulties.
        UiRect.Of(area).clipChildren = true;
        b.list = area.AddComponent<ScrollArea>();
        ownKeys.list = area;
        var content = Ui.Rect(area, "Content", 0, 0, 640, RowHeight);
        b.list.content = content;
        b.txtEmpty = Ui.Text(area, "Empty", 0, 100, 560, 120, "", 30, MenuColors.Soft);
        b.txtEmpty.wrap = true;

        // Pills 200 wide with gaps of 10; starting at -210 centres a row of three.
        float x = -210;
        foreach (var d in SongDifficulties.All)
        {
            var diff = d;
            var pill = Ui.Button(card, "Difficulty" + d, x, -460, 200, 70, MySongSprites.Pill, () => b.PickDifficulty(diff), d.Name().ToUpperInvariant(), 28);
            b.difficultyPills[d] = pill.node.GetComponent<UiSprite>()!;
            x += 210;
        }
        Ui.Text(card, "Hint", 0, -535, 640, 40, "Click or Enter opens.  Backspace goes up.  Esc closes.", 24, MenuColors.Dim);

        // The template has no parent and is only cloned. BuildRows finds its children by the names
        // Icon, Name and Size, and gives each clone its own click handler.
        var row = new Node("Row");
        UiRect.Of(row).size = new Vector2(620, RowHeight - 8);
        var bg = row.AddComponent<UiSprite>();
        bg.sprite = SpriteLibrary.Get(MySongSprites.Row);
        bg.raycastTarget = true;
        row.AddComponent<UiButton>().pressedScale = 0.98f;
        Ui.Sprite(row, "Icon", -270, 0, 52, 52, MySongSprites.IconFolder);
        Ui.Text(row, "Name", 20, 0, 520, 60, "", 30, Color4.White, align: TextAlign.Left);
        // Soft, not dim: the size stays legible on the highlighted row too.
        Ui.Text(row, "Size", 250, 0, 120, 60, "", 24, MenuColors.Soft, align: TextAlign.Right);
        b.rowTemplate = row;
        return b;
    }

    public void Open(string folder)
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        node.SetActive(true);
        PanelFx.PopCard(node);
        ShowDifficulty();
        Show(folder);
    }

    public void Close()
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        node.SetActive(false);
    }

    public void GoUp()
    {
        var parent = Directory.GetParent(Folder);
        // At the root there is no parent and nothing happens. Folder is passed on before Show
        // replaces it, so the folder just left gets the highlight.
        if (parent != null) Show(parent.FullName, select: Folder);
    }

    private void PickDifficulty(SongDifficulty d)
    {
        world.Get<AUDIOMANAGER>()?.ClipClick();
        section.NewSongDifficulty = d;
        ShowDifficulty();
    }

    private void ShowDifficulty()
    {
        foreach (var (d, pill) in difficultyPills)
            pill.SetSprite(d == section.NewSongDifficulty ? MySongSprites.RowSelected : MySongSprites.Pill);
    }

    /// <summary>Lists a folder; <paramref name="select"/> (a path in it) gets the highlight.</summary>
    public void Show(string folder, string? select = null)
    {
        Folder = Path.GetFullPath(folder);
        _entries.Clear();
        string? problem = null;
        int more = 0;
        try
        {
            // Both listings are read before the first entry is added, so a folder that can't be
            // read leaves the list empty with only the message.
            var dirs = Directory.GetDirectories(Folder).Where(d => !Hidden(d)).OrderBy(Path.GetFileName, StringComparer.CurrentCultureIgnoreCase);
            var files = Directory.GetFiles(Folder).Where(f => !Hidden(f) && SongDecoder.LooksPlayable(f)).OrderBy(Path.GetFileName, StringComparer.CurrentCultureIgnoreCase);
            foreach (var e in dirs.Concat(files))
            {
                // Counting goes on past the limit: 450 entries keep 400 and give "first 400 of
                // 450". Folders come first, so song files are the first to be cut.
                if (_entries.Count >= MaxEntries) { more++; continue; }
                _entries.Add(e);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "This folder cannot be opened: " + e.Message; }
        txtPath.text = ShortPath(Folder) + (more > 0 ? $"  (first {MaxEntries} of {MaxEntries + more})" : "");
        txtEmpty.text = problem ?? (_entries.Count == 0 ? "No songs or folders here.\nOgg, MP3 and WAV files are shown." : "");
        txtEmpty.node.SetActive(problem != null || _entries.Count == 0);
        BuildRows();
        // Must follow BuildRows, which resets the scroll offset that Highlight then adjusts. A
        // path not in the list, such as one past the limit, gives -1 and falls back to the first
        // row.
        Selected = select != null ? Math.Max(0, _entries.IndexOf(select)) : 0;
        Highlight();
    }

    private static bool Hidden(string path) => Path.GetFileName(path).StartsWith('.');

    private void BuildRows()
    {
        var content = list.content;
        foreach (var r in _rows) world.Destroy(r.node);
        _rows.Clear();
        float top = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            // The click handler needs a copy of its own: the loop shares one i, which would equal
            // the entry count by the time of a click.
            int index = i;
            var row = world.Instantiate(rowTemplate, content);
            var path = _entries[i];
            bool isDir = Directory.Exists(path);
            row.name = "Row" + i;
            row.FindPath("Name")!.GetComponent<UiText>()!.text = InfoMySong.Shorten(Path.GetFileName(path), 30);
            row.FindPath("Icon")!.GetComponent<UiSprite>()!.SetSprite(isDir ? MySongSprites.IconFolder : MySongSprites.IconNote);
            row.FindPath("Size")!.GetComponent<UiText>()!.text = isDir ? "" : SizeText(path);
            row.GetComponent<UiButton>()!.OnClick(() => { Selected = index; Highlight(); OpenSelected(); });
            _rows.Add(row.GetComponent<UiSprite>()!);
            top += RowHeight;
        }
        list.contentLength = top;
        list.offset = 0;
        var cr = UiRect.Of(content);
        // An empty folder still gets a height of 1. Rows are placed from the content's centre, top
        // down: three rows make 252, so they sit at y = 84, 0 and -84.
        cr.size = new Vector2(cr.size.X, Math.Max(top, 1));
        float y = cr.size.Y / 2 - RowHeight / 2;
        foreach (var r in _rows) { r.node.localPosition = new Vector3(0, y, 0); y -= RowHeight; }
    }

    private static string SizeText(string path)
    {
        try
        {
            long n = new FileInfo(path).Length;
            // From 1,048,576 bytes up the size is in MB with one decimal, so 1,572,864 gives "1.5
            // MB"; below that it is whole KB, at least 1, so 512 bytes give "1 KB".
            return n >= 1 << 20 ? (n / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB" : Math.Max(1, n / 1024) + " KB";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private void Highlight()
    {
        for (int i = 0; i < _rows.Count; i++) _rows[i].SetSprite(i == Selected ? MySongSprites.RowSelected : MySongSprites.Row);
        if (_rows.Count == 0) return;
        // Keep the highlighted row in view.
        float rowTop = Selected * RowHeight, view = UiRect.Of(list.node).size.Y;
        if (rowTop < list.offset) list.offset = rowTop;
        else if (rowTop + RowHeight > list.offset + view) list.offset = rowTop + RowHeight - view;
    }

    public void OpenSelected()
    {
        if (Selected < 0 || Selected >= _entries.Count) return;
        var path = _entries[Selected];
        world.Get<AUDIOMANAGER>()?.ClipClick();
        if (Directory.Exists(path)) { Show(path); return; }
        // Hidden directly rather than through Close, which would play the click sound a second
        // time.
        node.SetActive(false);
        section.StartImport(path);
    }

    protected internal override void Update()
    {
        var input = world.Input;
        // Consumed, so the same press does not also reach later readers of Escape; the other keys
        // are skipped in that frame.
        if (input.ConsumeKeyDown(Key.Escape)) { Close(); return; }
        if (input.KeyDown(Key.Down) && Selected < _entries.Count - 1) { Selected++; Highlight(); }
        if (input.KeyDown(Key.Up) && Selected > 0) { Selected--; Highlight(); }
        if (input.KeyDown(Key.Enter)) OpenSelected();
        else if (input.KeyDown(Key.Backspace)) GoUp();
    }

    private static string ShortPath(string p)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A home of one character or none is not shortened, or the root itself would turn into
        // "~".
        if (home.Length > 1 && p.StartsWith(home, StringComparison.Ordinal)) p = "~" + p[home.Length..];
        // Keeps the end of the path, which names the current folder: three dots and the last 31
        // characters make 34.
        return p.Length <= 34 ? p : "..." + p[^31..];
    }
}
