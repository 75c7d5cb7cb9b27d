using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.Gameplay;

/// <summary>Runs one level from the menu's choice to the hand-over of its result to the level end.</summary>
public sealed class GAMEPLAYMANAGER : Behaviour
{

    /// <summary>The loading screen waits this long after the map is in place, then fades away.</summary>
    public const float StartDelay = 2f;
    public const float FadeTime = 0.25f;

    protected internal override void Awake()
    {
        world.Register(this);
    }

    public Node? GAMEMENU, TUTORIALS, ENDGAME, ErrorNetwork;
    public UiSprite? ObjLoading, SprHelp;
    public UiText? txtLoading;
    public int idSong;
    public string nameSong = "";
    public int iScore, iStar, iDiamondPlus;
    public Color4 clHide = new(1, 1, 1, 0);
    public Color4 clShow = new(1, 1, 1, 1);

    private float _speed;

    public void LoadGamePlay(LevelToPlay level)
    {
        idSong = level.Id;
        _speed = level.Speed;
        nameSong = level.Name;
        world.Get<ILevelLoader>()?.DoanLoadAB(level.Id);
        world.Get<PlayerController>()?.getDataPlayLevel(level.Speed);
        world.Get<BgConvert>()?.LoadBG();
        SprHelp?.DOColor(clShow, FadeTime);
        txtLoading?.DOColor(clShow, FadeTime);
    }

    public void DownloadABDone()
    {
        // The start hint is laid out by the gameplay view, which is built after this manager.
        TUTORIALS ??= world.Get<SceneRefs>()?.Tutorials;
        TUTORIALS?.SetActive(true);
        // The map placed last is the one that starts: an earlier countdown gives way to it.
        CancelInvoke(InvABDone);
        Invoke(InvABDone, StartDelay);
    }

    public void InvABDone()
    {
        ObjLoading?.DOColor(clHide, FadeTime);
        if (SprHelp != null) SprHelp.DOColor(clHide, FadeTime).OnComplete(ArmBall);
        else ArmBall();
        if (txtLoading != null) txtLoading.DOColor(clHide, FadeTime).OnComplete(HideLoadingCover);
        else HideLoadingCover();
    }

    private void ArmBall()
    {
        if (world.Get<PlayerController>() is { } ball) ball.isStartGame = true;
    }

    private void HideLoadingCover() => ObjLoading?.node.SetActive(false);

    public void getDataEndGame(RunResult result)
    {
        iScore = result.Score;
        iStar = result.Stars;
        iDiamondPlus = result.Diamonds;
    }

    public void EndGameLose()
    {
        HandOverResult();
        world.Get<ILevelEnd>()?.EndGameLoseCheck();
    }

    public void EndGameWin()
    {
        HandOverResult();
        world.Get<ILevelEnd>()?.ShowEndGame();
    }

    private void HandOverResult()
    {
        ENDGAME?.SetActive(true);
        world.Get<ILevelEnd>()?.getDataEndGame(new LevelToPlay(idSong, nameSong, _speed), new RunResult(iScore, iStar, iDiamondPlus));
    }

    public void ABBackHome()
    {
        world.Get<ISoundEffects>()?.ClipClick();
        world.Get<IMusicPlayer>()?.PlayMainMusic();
        ErrorNetwork?.SetActive(false);
        node.SetActive(false);
        GAMEMENU?.SetActive(true);
        world.Get<IHomeScreen>()?.ABBackHome();
    }
}
