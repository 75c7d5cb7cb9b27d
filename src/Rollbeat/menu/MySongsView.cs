/*
 * Builds the MY MUSIC nodes once and hands them to a MySongsSection through its public fields;
 * from then on the section does the work. Build creates one SongLibrary and gives it to both the
 * section and the level loader, so both work on the same songs. The two helpers fill in the
 * progress card and the dialogs, whose fields the section uses without null checks. The first
 * layout waits for the menu's ListBuilt event.
 */
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Songs;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>Builds the MY MUSIC section: its cell templates, the song browser, the progress card and its dialogs, and hooks the stored songs into the level loader.</summary>
public static class MySongsView
{
    /// <summary>
    /// Needs Game registered in the world already, since its data folder is where the library is
    /// opened; without it this throws.
    /// </summary>
    public static MySongsSection Build(SceneRefs r, Node menu, MENUGAMEMANAGER m)
    {
        MySongSprites.RegisterAll();
        var library = new SongLibrary(r.World.Get<Game>()!.DataDir);
        var loader = r.ASSETBUNDLE.GetComponent<LoadAssetbundles>();
        if (loader != null) loader.extraLevels = new MySongContent(library);

        var s = menu.AddComponent<MySongsSection>();
        s.Library = library;
        s.menu = m;
        s.titleTemplate = MySongCellBuilder.BuildTitle();
        s.addTemplate = MySongCellBuilder.BuildAdd(s.AddSongClick);
        s.songTemplate = MySongCellBuilder.BuildSong();
        s.browser = SongBrowser.Build(menu, s);
        BuildProgress(menu, s);
        BuildDialogs(menu, s);
        // Hooked up last, because Refresh instantiates the three templates and reads the library
        // set above. It runs again each time the menu raises ListBuilt.
        m.ListBuilt += s.Refresh;
        return s;
    }

    private static void BuildProgress(Node menu, MySongsSection s)
    {
        var panel = Panels.Panel(menu, "ImportProgress").node;
        var card = Panels.Card(panel, 0, 40, 640, 560, "ADDING A SONG", 44);
        Ui.Sprite(card, "Note", 0, 130, 110, 110, MySongSprites.IconNote);
        s.txtProgressFile = Ui.Text(card, "File", 0, 40, 580, 50, "", 32, Color4.White, bold: true);
        s.txtProgressStage = Ui.Text(card, "Stage", 0, -20, 580, 44, "", 30, MenuColors.Soft);
        var track = Ui.Sprite(card, "Bar", 0, -80, 520, 22, MySongSprites.BarTrack);
        s.barFill = Ui.Sprite(track.node, "Fill", 0, 0, 520, 22, MySongSprites.BarFill);
        s.barFill.fill = 0;
        s.txtProgressLeft = Ui.Text(card, "Left", 0, -125, 580, 40, "", 26, MenuColors.Dim);
        // Takes the same path as Escape: CancelImport only asks the job to stop, and the card
        // closes when the job reports back to Finished.
        Ui.Button(card, "Cancel", 0, -205, 340, 90, MenuSprites.PillGhost, s.CancelImport, "CANCEL (ESC)", 30, MenuColors.Soft);
        s.PROGRESS = panel;
    }

    private static void BuildDialogs(Node menu, MySongsSection s)
    {
        // The text is left empty because AskDelete writes the song's title into it before each
        // showing.
        var del = Panels.Dialog(menu, "ConfirmDelete", 620, 560, "DELETE THIS SONG?", MySongSprites.IconTrash, "", out var delCard, out var delText);
        Ui.Button(delCard, "ButtonDelete", -135, -190, 250, 96, MenuSprites.PillPink, s.DeleteSong, "DELETE", 36);
        Ui.Button(delCard, "ButtonKeep", 135, -190, 250, 96, MenuSprites.PillGhost, s.KeepSong, "KEEP", 36, MenuColors.Soft);
        s.CONFIRMDELETE = del;
        s.txtConfirm = delText;

        var diff = Panels.Dialog(menu, "Difficulty", 620, 680, "DIFFICULTY", null, "", out var diffCard, out var diffText);
        // Each button sits 100 below the last: 30, -70, -170. A fourth would land at -270, on top
        // of the Cancel button at -255.
        float y = 30;
        foreach (var d in SongDifficulties.All)
        {
            var choice = d;
            var pill = d switch { SongDifficulty.Easy => MenuSprites.PillGreen, SongDifficulty.Hard => MenuSprites.PillPink, _ => MenuSprites.PillBlue };
            // AskDifficulty finds these labels by the path Card/Choose{d}/Label, so a renamed
            // button would silently lose its NOW or NEW CHART mark.
            Ui.Button(diffCard, "Choose" + d, 0, y, 380, 84, pill, () => s.ChooseDifficulty(choice), d.Name().ToUpperInvariant(), 34);
            y -= 100;
        }
        Ui.Button(diffCard, "ButtonCancel", 0, -255, 260, 70, MenuSprites.PillGhost, s.CloseDifficulty, "Cancel", 30, MenuColors.Soft);
        s.DIFFICULTY = diff;
        s.txtDifficulty = diffText;

        var msg = Panels.Dialog(menu, "SongMessage", 620, 560, "", MySongSprites.IconNote, "", out var msgCard, out var msgText);
        msgText.node.localPosition = new System.Numerics.Vector3(0, -60, 0);
        UiRect.Of(msgText.node).size = new System.Numerics.Vector2(540, 200);
        Ui.Button(msgCard, "ButtonOK", 0, -200, 280, 96, MenuSprites.PillBlue, s.CloseMessage, "OK", 38);
        s.MESSAGE = msg;
        s.txtMessage = msgText;
        // One dialog serves every message, so its title is fetched too and ShowMessage rewrites
        // both texts.
        s.txtMessageTitle = msgCard.FindPath("Title")!.GetComponent<UiText>()!;
    }
}
