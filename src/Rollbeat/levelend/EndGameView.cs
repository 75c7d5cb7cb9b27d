/*
 * Creates the level-end nodes and the EndGameManager that drives them, under the view node held in
 * SceneRefs. Build adds and registers the manager first, because the buttons made afterwards take
 * its methods as their click handlers. Each part then stores the nodes it makes in the manager's
 * fields, and last come the nodes of other views that the manager switches. The offer and the
 * results start inactive and are shown by the manager.
 */
using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.LevelEnd;

/// <summary>Builds the level-end view: the continue offer, the results panel and the no-video notice.</summary>
public static class EndGameView
{
    public static void Build(SceneRefs r)
    {
        MenuSprites.RegisterAll();
        var view = r.EndGameView;
        var m = view.AddComponent<EndGameManager>();
        // The controller is reached before its view is first shown.
        r.World.Register(m);
        // Code that asks the world for ILevelEnd gets the same object as code that asks for
        // EndGameManager.
        r.World.Register<ILevelEnd>(m);

        // Dims the track behind the offer and the results, and keeps taps off it.
        Ui.Sprite(view, "Dim", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, MenuSprites.Dim, catchPointer: true);

        BuildContinueOffer(view, m);
        BuildResults(view, m);

        // Added after the offer and the results, in keeping with EndGameManager.Update, which
        // closes this notice before either of them.
        var fail = Panels.Dialog(view, "CONNECTFAIL", 600, 580, "NO VIDEO RIGHT NOW", MenuSprites.IconVideo,
            "Please check your connection and try again in a moment.", out var failCard, out _);
        Ui.Button(failCard, "ButtonOK", 0, -200, 300, 100, MenuSprites.PillBlue, m.OFFConnectFail, "OK", 40);
        m.CONNECTFAIL = fail;

        // These lie outside this view: going home shows the menu and hides the gameplay,
        // continuing or replaying shows the tutorials, and the loading cover fades in on the way
        // home.
        m.GAMEMENU = r.MenuView;
        m.GAMEPLAY = r.GameplayView;
        m.TUTORIALS = r.Tutorials;
        m.objLoading = r.LoadingCoverSprite;
    }

    private static void BuildContinueOffer(Node view, EndGameManager m)
    {
        var offer = Ui.Rect(view, "CONTINUES", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        offer.SetActive(false);
        // "No, thanks" comes on the card, below the offer, so nothing behind the card shows round it.
        var card = Panels.Card(offer, 0, 0, 600, 820, "CONTINUE?", 60);
        Ui.Text(card, "Hint", 0, 260, 520, 44, "Watch a video to keep your run going", 28, MenuColors.Soft);
        Ui.Sprite(card, "Ring", 0, 70, 280, 280, MenuSprites.CountRing);
        // The "5" is only a first text: CountContinues writes its own count, starting from
        // countContining.
        m.txtContinues = Ui.Text(card, "Count", 0, 70, 240, 200, "5", 140, Color4.White, bold: true);
        Ui.IconButton(card, "ButtonContinue", 0, -170, 440, 120, MenuSprites.PillGreen, MenuSprites.IconVideo, "CONTINUE", m.ContinuesAds_Click, 42);
        var noThanks = Ui.Button(card, "ButtonNoThank", 0, -305, 320, 90, MenuSprites.PillGhost, m.Button_NoThankContinues, "No, thanks", 34, MenuColors.Soft);
        // Hidden until the count has run for three seconds.
        noThanks.node.SetActive(false);
        m.ButtonNoThank = noThanks.node;
        m.CONTINUES = offer;
    }

    private static void BuildResults(Node view, EndGameManager m)
    {
        // Starts above the screen, so the first results slide down to 0 like later ones; at y 1500
        // and 1040 high, its lower edge is at 980.
        var panel = Ui.Rect(view, "ShowOBJEndGame", 0, EndGameManager.OffScreenY, InputState.VirtualWidth, 1040);
        panel.SetActive(false);
        // The size must match ResultsCardHeight, since LayOutResults takes the card as built to be
        // the uncut one.
        var card = Ui.Sprite(panel, "Card", 0, 0, 640, 1040, MenuSprites.CardFor(640, 1040), catchPointer: true).node;

        m.NameSongEndGame = Ui.Text(card, "NameSong", 0, 440, 580, 70, "", 46, Color4.White, bold: true);
        m.sprStarEndGame = Ui.Sprite(card, "Stars", 0, 320, 420, 140, "star_0");

        Ui.Text(card, "ScoreLabel", 0, 200, 400, 40, "SCORE", 28, MenuColors.Dim, bold: true);
        m.ScoreEndGame = Ui.Text(card, "Score", 0, 120, 560, 120, "0", 110, Color4.White, bold: true);
        m.BestScoreEndGame = Ui.Text(card, "BestScore", 0, 30, 560, 50, "BESTSCORE: 0", 32, MenuColors.Gold, bold: true);
        Ui.Sprite(card, "Divider", 0, -25, 520, 10, MenuSprites.Divider);

        // The icon and the number hang on their own node, so LayOutResults, which moves the card's
        // direct children, shifts them together.
        var earned = Ui.Rect(card, "Earned", 0, -95, 560, 90);
        Ui.Sprite(earned, "Icon", -75, 0, 76, 76, MenuSprites.IconDiamond);
        m.DiamonPlusEndGame = Ui.Text(earned, "DiamondPlus", 100, 0, 240, 90, "+0", 64, MenuColors.Cyan, bold: true, align: TextAlign.Left);

        var total = Ui.Sprite(card, "Total", 0, -185, 280, 70, MenuSprites.CounterPill).node;
        Ui.Sprite(total, "Icon", -100, 0, 44, 44, MenuSprites.IconDiamond);
        m.txtDiamondEndGame = Ui.Text(total, "Diamonds", 20, 0, 180, 60, "0", 34, Color4.White, bold: true);

        // Stands 135 above the bottom buttons, the DoublingGap they climb when this button goes.
        var x2 = Ui.IconButton(card, "ButtonX2Diamond", 0, -295, 460, 110, MenuSprites.PillPink, MenuSprites.IconVideo, "x2 DIAMONDS", m.Button_x2Diamond_Only_Click, 38);
        m.BUTTONX2DIAMOND = x2.node;

        // Both bottom buttons use the y of BottomButtonsY; at 260 wide and 145 either side of the
        // middle they leave a gap of 30.
        m.ButtonHomeEnd = Ui.IconButton(card, "ButtonHome", -145, -430, 260, 110, MenuSprites.PillBlue, MenuSprites.IconHome, "HOME", m.ButtonHome, 38).node;
        m.ButtonReplayEnd = Ui.IconButton(card, "ButtonReplay", 145, -430, 260, 110, MenuSprites.PillGreen, MenuSprites.IconReplay, "REPLAY", m.ButtonReplay, 38).node;
        // LayOutResults does nothing unless the card and both bottom buttons are set.
        m.CardEndGame = card;
        m.ShowOBJEndGame = panel;
    }
}
