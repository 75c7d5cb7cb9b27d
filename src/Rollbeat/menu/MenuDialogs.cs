/*
 * Creates four dialogs through Panels.Dialog, binds their buttons to MENUGAMEMANAGER's handlers
 * and stores each root in the manager's field for it. The manager shows and hides them through
 * those fields, and its Covered and CloseTopmost read their activeSelf, so a dialog left
 * unassigned would neither still the menu's motion nor answer Escape. The shortage dialog leads on
 * to the free-diamond one through Button_NotEnoughGetFree.
 */
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>Builds the menu's dialogs and notices: the free-diamond offer, the rate prompt, the diamond shortage and the no-video notice.</summary>
public static class MenuDialogs
{
    public static void Build(Node menu, MENUGAMEMANAGER m)
    {
        var gem = Panels.Dialog(menu, "REWARDGEM", 600, 640, "FREE DIAMONDS", MenuSprites.IconDiamond,
            "Watch a short video and get 20 diamonds.", out var gemCard, out _);
        // The amount is plain text here, in the message above and in the shortage dialog's "GET 20
        // FREE"; all of them must agree with the reward that Button_YesAskReward requests.
        Ui.Text(gemCard, "Amount", 160, 110, 140, 70, "+20", 52, MenuColors.Cyan, bold: true, align: TextAlign.Left);
        Ui.IconButton(gemCard, "ButtonYes", 0, -160, 420, 110, MenuSprites.PillGreen, MenuSprites.IconVideo, "WATCH", m.Button_YesAskReward, 40);
        Ui.Button(gemCard, "ButtonNo", 0, -262, 320, 72, MenuSprites.PillGhost, m.Button_NoAskReward, "No, thanks", 32, MenuColors.Soft);
        m.REWARDGEM = gem;

        var rate = Panels.Dialog(menu, "SHOWRATE", 620, 640, "ENJOYING ROLLBEAT?", null,
            "If you like the game, a rating in the store helps us a lot.", out var rateCard, out _);
        Ui.Sprite(rateCard, "Stars", 0, 20, 300, 100, "star_3");
        Ui.IconButton(rateCard, "ButtonRateNow", 0, -120, 420, 110, MenuSprites.PillGold, MenuSprites.IconStar, "RATE NOW", m.Button_RateNow, 40);
        // Centres at -135 and 135 with a width of 250 leave a gap of 20 between the two refusals.
        // This one only closes the prompt, while the other also calls setDontShowRate.
        Ui.Button(rateCard, "ButtonLater", -135, -245, 250, 80, MenuSprites.PillGhost, m.Button_RateLater, "Later", 30, MenuColors.Soft);
        Ui.Button(rateCard, "ButtonDontAsk", 135, -245, 250, 80, MenuSprites.PillGhost, m.Button_DontAskRate, "Don't ask again", 26, MenuColors.Soft);
        m.SHOWRATE = rate;

        var short_ = Panels.Dialog(menu, "NOTENOUGH", 600, 620, "NOT ENOUGH DIAMONDS", MenuSprites.IconDiamond,
            "You need more diamonds.", out var shortCard, out var shortText);
        shortText.fontSize = 34;
        shortText.color = Color4.White;
        Ui.IconButton(shortCard, "ButtonGetFree", 0, -150, 440, 110, MenuSprites.PillGreen, MenuSprites.IconVideo, "GET 20 FREE", m.Button_NotEnoughGetFree, 38);
        Ui.Button(shortCard, "ButtonOK", 0, -255, 260, 70, MenuSprites.PillGhost, m.Button_HideNotEnough, "OK", 34, MenuColors.Soft);
        m.NOTENOUGH = short_;
        // The message is kept because ShowNotEnoughDiamonds rewrites it before each showing, for
        // example to "You need 5 more diamonds."
        m.txtNotEnough = shortText;

        var fail = Panels.Dialog(menu, "CONNECTFAIL", 600, 580, "NO VIDEO RIGHT NOW", MenuSprites.IconVideo,
            "Please check your connection and try again in a moment.", out var failCard, out _);
        Ui.Button(failCard, "ButtonOK", 0, -200, 300, 100, MenuSprites.PillBlue, m.Button_HideConnectFail_MenuGame, "OK", 40);
        // CloseTopmost tests this notice first, so Escape closes it before any other dialog that
        // is open.
        m.CONNECTFAIL = fail;
    }
}
