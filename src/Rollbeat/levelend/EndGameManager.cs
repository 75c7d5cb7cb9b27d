/*
 * Runs the end of a level, from the offer to continue a lost run to the way out of the results.
 * getDataEndGame stores the run's figures first; EndGameLoseCheck then makes the offer once per
 * run, and a further loss goes straight to ShowEndGame. caluEndGame works out the reward, saves it
 * and slides the panel in, and x2DiamondOnly_Done can pay that reward a second time. ButtonHome
 * and ButtonReplay leave the view and clear isContinues, so the next run gets its own offer.
 */
using System.Numerics;
using System.Collections;
using Rollbeat.Audio;
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.LevelEnd;

/// <summary>The level end: the continue offer, the results with their stored bests and diamonds, doubling, home and replay.</summary>
public sealed class EndGameManager : Behaviour, ILevelEnd
{

    protected internal override void Awake()
    {
        // Registers the concrete type only; EndGameView.Build registers the same object as
        // ILevelEnd too.
        world.Register(this);
    }

    public Node? ShowOBJEndGame, ButtonNoThank, GAMEMENU, GAMEPLAY, CONTINUES, BUTTONX2DIAMOND, TUTORIALS, CONNECTFAIL;
    public UiSprite? sprStarEndGame, objLoading;
    /// <summary>The results card and its two bottom buttons, which move up into the doubling button's place once it is used.</summary>
    public Node? CardEndGame, ButtonHomeEnd, ButtonReplayEnd;
    /// <summary>
    /// These must agree with the positions in EndGameView.BuildResults: the card is 1040 high, the
    /// bottom buttons sit at -430 and the doubling button at -430 + 135 = -295.
    /// </summary>
    public const float ResultsCardHeight = 1040, BottomButtonsY = -430, DoublingGap = 135;
    public UiText? NameSongEndGame, ScoreEndGame, BestScoreEndGame, DiamonPlusEndGame, txtDiamondEndGame, txtContinues;

    /// <summary>
    /// True once the offer has been made in this run, whether or not it was taken.
    /// </summary>
    public bool isContinues;
    public int idSong;
    public int iScore;
    public int iStar;
    /// <summary>
    /// Holds the run's own diamonds until caluEndGame adds the bonus, then the whole reward.
    /// </summary>
    public int iDiamondPlus;
    public readonly int countContining = 5;
    /// <summary>
    /// Counts the calls of ShowEndGame; home and replay leave it running, so the alternation
    /// carries over from run to run.
    /// </summary>
    public int countEndGame;

    /// <summary>Local height of the results panel when it is out of sight above the screen.</summary>
    public const float OffScreenY = 1500;

    /// <summary>
    /// Set while the offer counts down, null once the count has ended or been stopped.
    /// </summary>
    private Coroutine? _countdown;
    private bool _goingHome;

    private AUDIOMANAGER? Sfx => world.Get<AUDIOMANAGER>();
    private DATAMANAGER? Data => world.Get<DATAMANAGER>();

    public void getDataEndGame(LevelToPlay level, RunResult result)
    {
        idSong = level.Id;
        iScore = result.Score;
        iStar = result.Stars;
        iDiamondPlus = result.Diamonds;
        if (NameSongEndGame != null) NameSongEndGame.text = level.Name;
    }

    // ---- the continue offer ------------------------------------------------------------------

    public void EndGameLoseCheck()
    {
        // A run that was continued and lost again gets no second offer.
        if (isContinues)
        {
            ShowEndGame();
            return;
        }
        _countdown = StartCoroutine(CountContinues());
        isContinues = true;
    }

    public IEnumerator CountContinues()
    {
        PanelFx.Show(CONTINUES);
        int i = countContining;
        while (i >= 1)
        {
            if (txtContinues != null)
            {
                txtContinues.text = i.ToString();
                txtContinues.node.localScale = new System.Numerics.Vector3(1.35f, 1.35f, 1);
                txtContinues.node.DOScale(1f, 0.3).SetEase(Ease.OutBack);
            }
            yield return new WaitForSeconds(1f);
            // Tested before i drops, so the button appears after 5, 4 and 3 have each stood for a
            // second, leaving two seconds to press it.
            if (i == 3) ButtonNoThank?.SetActive(true);
            i--;
        }
        // The count has run out by itself, so there is nothing left for StopCountdown to stop.
        _countdown = null;
        ButtonNoThank?.SetActive(false);
        CONTINUES?.SetActive(false);
        ShowEndGame();
        Log.Write("COUNT");
    }

    private void StopCountdown()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
    }

    public void ContinuesAds_Click()
    {
        Sfx?.ClipClick();
        world.Get<IAdOffers>()?.ShowAds_Reward_Continues();
    }

    public void ContinuesNow()
    {
        // Without this the count would run on to ShowEndGame and lay the results over the resumed
        // run. isContinues stays true, so the next loss ends the run.
        StopCountdown();
        ButtonNoThank?.SetActive(false);
        CONTINUES?.SetActive(false);
        Sfx?.ClipPlay();
        world.Get<PlayerController>()?.ContinuesPlayer();
        TUTORIALS?.SetActive(true);
        node.SetActive(false);
    }

    public void Button_NoThankContinues()
    {
        Sfx?.ClipClick();
        ButtonNoThank?.SetActive(false);
        CONTINUES?.SetActive(false);
        StopCountdown();
        ShowEndGame();
        Log.Write("NO THANK");
    }

    // ---- the results -------------------------------------------------------------------------

    public void ShowEndGame()
    {
        // The count before this call decides: the first, third and fifth results show at once, the
        // second and fourth go to the ad offers instead.
        int n = countEndGame;
        countEndGame++;
        if (n % 2 == 0) caluEndGame();
        else world.Get<IAdOffers>()?.ShowAds_Video_EndGame();
    }

    /// <summary>
    /// Call it once per getDataEndGame: it adds the bonus to iDiamondPlus in place, so a repeat
    /// would add and save it again.
    /// </summary>
    public void caluEndGame()
    {
        Sfx?.ClipEndGame();
        if (ShowOBJEndGame != null)
        {
            ShowOBJEndGame.SetActive(true);
            // The camera and ball are reset only when the panel has finished sliding in.
            ShowOBJEndGame.DOLocalMoveY(0, 0.2).OnComplete(() => world.Get<PlayerController>()?.ResetCamBall());
        }
        // The previous results may have ended with the reward doubled, which hides this button and
        // shortens the card; both are undone here.
        BUTTONX2DIAMOND?.SetActive(true);
        LayOutResults(withDoubling: true);
        ScoreEndGame?.DOText(iScore.ToString(), 2);

        int best = Data?.getBestScore(idSong) ?? 0;
        // With 12 diamonds and 3 stars this gives 12 + 30 = 42, plus the small random extra.
        iDiamondPlus = iDiamondPlus + 10 * iStar + world.Rng.Range(0, 5);
        // The run's results (best score, diamonds, stars) are saved in one write, all or none.
        Data?.saveTogether(() =>
        {
            if (best < iScore) Data.setBestScore(idSong, iScore);
            Data.setDiamondPlus(iDiamondPlus);
            if (Data.getBestStar(idSong) < iStar) Data.setBestStar(idSong, iStar);
        });
        // The old best was read before the save, so the higher of the two is what the label must
        // show, also when there is no Data.
        best = Math.Max(best, iScore);
        if (BestScoreEndGame != null) BestScoreEndGame.text = "BESTSCORE: " + best;
        if (DiamonPlusEndGame != null) DiamonPlusEndGame.text = "+" + iDiamondPlus;
        UpDiamond();
        // The clamp keeps the picture name within star_0 to star_3.
        sprStarEndGame?.SetSprite("star_" + Math.Clamp(iStar, 0, 3));
    }

    /// <summary>
    /// Reads the stored total, so call it after setDiamondPlus.
    /// </summary>
    public void UpDiamond()
    {
        if (txtDiamondEndGame != null && Data != null)
        {
            txtDiamondEndGame.DOText(Data.getDiamond().ToString(), 1);
        }
        Sfx?.ClipDiamondTrue();
    }

    public void Button_x2Diamond_Only_Click()
    {
        Sfx?.ClipClick();
        world.Get<IAdOffers>()?.ShowAds_Reward_x2Diamond_Only();
    }

    /// <summary>Without the doubling button the card closes up: its top stays, the bottom buttons take the button's place.</summary>
    private void LayOutResults(bool withDoubling)
    {
        if (CardEndGame == null || ButtonHomeEnd == null || ButtonReplayEnd == null) return;
        // Doubling used: cut is 135, the height 905 and the card's y 67.5, so its top stays at
        // 67.5 + 452.5 = 520, as with 1040 / 2. The bottom buttons get -430 + 67.5 = -362.5 in the
        // card, which is -295 on the panel, where the doubling button was.
        float cut = withDoubling ? 0 : DoublingGap;
        float h = ResultsCardHeight - cut;
        UiRect.Of(CardEndGame).size = new Vector2(UiRect.Of(CardEndGame).size.X, h);
        CardEndGame.GetComponent<UiSprite>()?.SetSprite(MenuSprites.CardFor(UiRect.Of(CardEndGame).size.X, h));
        var p = CardEndGame.localPosition;
        CardEndGame.localPosition = new Vector3(p.X, cut / 2, p.Z);
        // The card's children are placed from its centre, which moves down by half the cut: they keep their place on
        // screen but for the bottom buttons, which move up by the whole cut.
        foreach (var child in CardEndGame.children)
        {
            var c = child.localPosition;
            // Other children move only by the change since the last layout: -67.5 when the card
            // closes up, 67.5 when it opens again, nothing when the cut is the same.
            float y = child == ButtonHomeEnd || child == ButtonReplayEnd ? BottomButtonsY + cut / 2 : c.Y + (_laidCut - cut) / 2;
            child.localPosition = new Vector3(c.X, y, c.Z);
        }
        _laidCut = cut;
    }
    /// <summary>
    /// The cut the card's children are now placed for; 0 matches the card as EndGameView builds it.
    /// </summary>
    private float _laidCut;

    public void x2DiamondOnly_Done()
    {
        // Pays the same reward again on top of the one caluEndGame saved, which is why the label
        // shows twice iDiamondPlus.
        Data?.setDiamondPlus(iDiamondPlus);
        UpDiamond();
        BUTTONX2DIAMOND?.SetActive(false);
        LayOutResults(withDoubling: false);
        if (DiamonPlusEndGame != null) DiamonPlusEndGame.text = "+" + 2 * iDiamondPlus;
    }

    // ---- leaving the results -----------------------------------------------------------------

    public void ButtonHome()
    {
        // A second press while the cover fades in would return home twice.
        if (_goingHome) return;
        isContinues = false;
        Sfx?.ClipClick();
        world.Get<MUSICMANAGER>()?.setStopSong();
        world.Get<MUSICMANAGER>()?.PlayMainMusic();
        _goingHome = true;
        // With no cover to fade, the return happens at once; either way ShowObjLoadingDone clears
        // _goingHome.
        if (objLoading == null) { ShowObjLoadingDone(); return; }
        objLoading.node.SetActive(true);
        objLoading.DOColor(PanelFx.clShow, 0.25).OnComplete(ShowObjLoadingDone);
    }

    public void ShowObjLoadingDone()
    {
        _goingHome = false;
        if (ShowOBJEndGame != null)
        {
            // A slide still under way would go on moving the panel after it is put back above the
            // screen, where the next results start from.
            ShowOBJEndGame.DOKill();
            ShowOBJEndGame.localPosition = ShowOBJEndGame.localPosition with { Y = OffScreenY };
            ShowOBJEndGame.SetActive(false);
        }
        node.SetActive(false);
        world.Get<LoadAssetbundles>()?.DestroyMap();
        GAMEMENU?.SetActive(true);
        world.Get<IHomeScreen>()?.EndGameBackHome();
        GAMEPLAY?.SetActive(false);
        if (objLoading != null) objLoading.color = PanelFx.clShow;
    }

    public void ButtonReplay()
    {
        isContinues = false;
        world.Get<PlayerController>()?.RestartGame();
        if (ShowOBJEndGame != null)
        {
            // The view is switched off only after the slide, or the panel would vanish instead of
            // moving out.
            ShowOBJEndGame.DOLocalMoveY(OffScreenY, 0.2).OnComplete(() => node.SetActive(false));
        }
        else node.SetActive(false);
        world.Get<MUSICMANAGER>()?.setStopSong();
        Sfx?.ClipClick();
        TUTORIALS?.SetActive(true);
    }

    // ---- the no-video notice -----------------------------------------------------------------

    public void ShowConnectFail() => PanelFx.Show(CONNECTFAIL);

    public void OFFConnectFail()
    {
        Sfx?.ClipClick();
        CONNECTFAIL?.SetActive(false);
    }

    /// <summary>
    /// Escape acts on one panel per press: the notice first, then the offer, then the results.
    /// While the offer is up but "No, thanks" is still hidden, the press does nothing.
    /// </summary>
    protected internal override void Update()
    {
        if (!world.Input.KeyDown(Key.Escape)) return;
        if (CONNECTFAIL is { activeSelf: true }) OFFConnectFail();
        else if (CONTINUES is { activeSelf: true }) { if (ButtonNoThank is { activeSelf: true }) Button_NoThankContinues(); }
        else if (ShowOBJEndGame is { activeSelf: true }) ButtonHome();
    }
}
