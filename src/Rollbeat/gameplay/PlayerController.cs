using System.Collections;
using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The player's ball: waits for the first touch, runs along the track at the level's speed, follows
/// the sideways drag, and reacts to what it touches by the other object's tag (score, diamonds, gates,
/// death, the win note), revealing rows ahead, awarding stars and moving the colour theme on.
/// </summary>
public sealed class PlayerController : Behaviour
{

    /// <summary>The level's speed in world units per second, shared by everything that moves with the track.</summary>
    public float vSpeed;

    /// <summary>Screen x of the track's middle and screen pixels per track unit of the drag.</summary>
    public const float PointerCentre = 360, PointerScale = 0.85f;
    /// <summary>The ball stays within this distance of the track's middle.</summary>
    public const float EdgeX = 170;
    /// <summary>Keyboard steering speed, in track units per second.</summary>
    public const float KeySteerSpeed = 900;
    /// <summary>The x of the lanes the rows are laid on; a press of an arrow key moves the ball to the next one.</summary>
    public static ReadOnlySpan<float> LaneX => new float[] { -120, 0, 120 };
    /// <summary>How fast a lane press carries the ball (one lane in about 0.08 s), and how long a key is held before it steers smoothly instead.</summary>
    public const float LaneMoveSpeed = 1500, KeyHoldSeconds = 0.18f;
    /// <summary>Seconds before a touched object's row is hidden (and a touched ball or diamond shown again).</summary>
    public const float SetOffDelay = 2.5f;

    public Node? Tutorials;
    public Node? SnowPar;
    public Node? Shadow;
    /// <summary>The glow around the ball, in its colour (1..3 in <see cref="GlowColours"/>).</summary>
    public WorldSprite? Glow;
    public Color4[]? GlowColours;
    public UiSprite? sprStarOnGame;
    public Node? PlayerChild;
    public Node? GetStar;
    public bool isRun;
    public float angleX;
    public UiText? ScoreOnGame;
    public UiText? txtDiamondOnGame;
    public ParticleEmitter? ParHit_1, ParHit_2, ParHit_3;
    public ParticleEmitter? ParDie;
    public Trail? Trail;
    public float distanceMouseToBall;
    public bool isMouseL;
    public bool isContinues;
    public List<Node> lstMap = new();
    public Material? m1, m2, m3;
    public Node? Hand;
    public bool isStartGame;
    public int iStar, iScore, iDiamondPlus;
    /// <summary>Right balls in a row since the run (or its continue) began, and right balls in all the last run (kept past its end, for its report).</summary>
    public int iCombo, iBallsHit;
    /// <summary>The flash at the ball on a right ball, and the counter of right balls in a row under it.</summary>
    public HitFlash? HitFlash;
    public ComboCounter? Combo;
    public Gradient? gColor_1, gColor_2, gColor_3;
    public int idBall;
    public int numStarOne, numStarTwo;
    public int idConvert;
    public Node? objCollFalse;

    protected internal override void Awake()
    {
        world.Register(this);
    }

    protected internal override void Start()
    {
        // The counter's pictures are registered by the views built after this one.
        if (sprStarOnGame != null && sprStarOnGame.sprite == null) sprStarOnGame.SetSprite("star_" + iStar);
    }

    // ---- movement ----------------------------------------------------------------------------

    /// <summary>Forward step: spin the model and roll ahead by the level's speed.</summary>
    protected internal override void FixedUpdate()
    {
        UpdateMotion();
        if (!isRun) return;
        if (angleX < 360) angleX += vSpeed / 75;
        else angleX = 0;
        node.Translate(new Vector3(0, vSpeed * (float)GameTime.FixedStep, 0));
        if (PlayerChild != null) PlayerChild.eulerAngles = new Vector3(angleX, 0, 90);
    }

    private FixedStepMotion? _motion;

    /// <summary>Tells the renderer how the ball moves between fixed steps.</summary>
    private void UpdateMotion()
    {
        _motion ??= node.GetComponent<FixedStepMotion>() ?? node.AddComponent<FixedStepMotion>();
        _motion.velocity = isRun ? node.up * vSpeed : Vector3.Zero;
    }

    /// <summary>Per frame while armed: the first touch, the drag (and keys), or the swinging hand while waiting.</summary>
    protected internal override void Update()
    {
        UpdateMotion();
        if (!isStartGame) return;
        // A press on a control that catches the pointer (a panel's button) is meant for it, not for the ball.
        bool pressed = world.Input.PointerDown && !world.Ui.PointerOverUi;
        if (pressed || world.Input.KeyDown(Key.Space)) FirtsClickRun();
        if (isRun)
        {
            if (pressed)
            {
                float p = TrackXUnderPointer(world.Input.Pointer.X);
                float x = node.localPosition.X;
                isMouseL = p < x;
                distanceMouseToBall = MathF.Abs(p - x);
            }
            if (world.Input.PointerHeld && !world.Ui.PointerOverUi)
            {
                float p = TrackXUnderPointer(world.Input.Pointer.X);
                float target = isMouseL ? p + distanceMouseToBall : p - distanceMouseToBall;
                SetX(Math.Clamp(target, -EdgeX, EdgeX));
                _laneTarget = null;
            }
            else SteerByKeys();
        }
        else if (Hand != null)
        {
            var h = Hand.localPosition;
            Hand.localPosition = new Vector3(40 * MathF.Sin(2 * (float)world.Time.time), h.Y, h.Z);
        }
    }

    /// <summary>The track x under a pointer at screen x (720-wide virtual pixels).</summary>
    public static float TrackXUnderPointer(float screenX) => (screenX - PointerCentre) / PointerScale;

    private float? _laneTarget;
    private int _keyDir;
    private double _keyHeldFor;

    /// <summary>
    /// Keys (and the pad's d-pad, which holds the arrows): a press moves the ball to the next lane in its direction;
    /// held past <see cref="KeyHoldSeconds"/> they steer smoothly at full speed. The pad's stick steers as far as it is pushed.
    /// </summary>
    private void SteerByKeys()
    {
        var input = world.Input;
        float dt = (float)world.Time.deltaTime;
        int dir = (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) ? 1 : 0) - (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) ? 1 : 0);
        int pressed = (input.KeyDown(Key.Right) || input.KeyDown(Key.D) ? 1 : 0) - (input.KeyDown(Key.Left) || input.KeyDown(Key.A) ? 1 : 0);
        float x = node.localPosition.X;
        if (pressed != 0)
        {
            _laneTarget = NextLane(_laneTarget ?? x, pressed);
            _keyDir = pressed;
            _keyHeldFor = 0;
        }
        else if (dir == _keyDir && dir != 0) _keyHeldFor += dt;
        else _keyDir = 0;

        if (_keyDir != 0 && _keyHeldFor >= KeyHoldSeconds)
        {
            _laneTarget = null;
            SetX(Math.Clamp(x + _keyDir * KeySteerSpeed * dt, -EdgeX, EdgeX));
            return;
        }
        if (_laneTarget is float lane)
        {
            float step = LaneMoveSpeed * dt;
            if (MathF.Abs(lane - x) <= step) { SetX(lane); _laneTarget = null; }
            else SetX(x + MathF.Sign(lane - x) * step);
            return;
        }
        if (_keyDir != 0) return; // pressed, not yet held long enough to steer
        float push = dir != 0 ? dir : input.PadSteer;
        if (push == 0) return;
        SetX(Math.Clamp(x + push * KeySteerSpeed * dt, -EdgeX, EdgeX));
    }

    /// <summary>The first lane past <paramref name="x"/> in direction <paramref name="dir"/>; the outer lane when there is none.</summary>
    public static float NextLane(float x, int dir)
    {
        const float near = 1;
        if (dir > 0) { foreach (var l in LaneX) if (l > x + near) return l; return Math.Max(x, LaneX[^1]); }
        for (int i = LaneX.Length - 1; i >= 0; i--) if (LaneX[i] < x - near) return LaneX[i];
        return Math.Min(x, LaneX[0]);
    }

    private void SetX(float x)
    {
        var p = node.localPosition;
        node.localPosition = new Vector3(x, p.Y, p.Z);
    }

    public void FirtsClickRun()
    {
        if (isRun) return;
        if (isContinues)
        {
            world.Get<IMusicPlayer>()?.ContinuesMusic();
            isContinues = false;
        }
        else
        {
            world.Get<IMusicPlayer>()?.PlayMusic();
            SnowPar?.SetActive(true);
            iBallsHit = 0;
        }
        Tutorials?.SetActive(false);
        world.Get<CameraFollow>()?.StartFollow();
        isRun = true;
    }

    // ---- level set-up, replay, reset, continue ---------------------------------------------------

    public void getDataPlayLevel(float speed)
    {
        iDiamondPlus = 0;
        if (txtDiamondOnGame != null) txtDiamondOnGame.text = "0";
        vSpeed = speed;
        m1 = LoadLook(1);
        m2 = LoadLook(2);
        m3 = LoadLook(3);
        SetModelMaterial(m1);
        ShowOwnSymbol(1);
    }

    private bool ShapesOn => node?.World?.Get<Game>() is { } g && ColourSymbols.IsOn(g.Prefs);

    /// <summary>The ball's own symbol for colour <paramref name="k"/>, in front of it; hidden while the shapes are off.</summary>
    private void ShowOwnSymbol(int k)
    {
        if (!ShapesOn) { node.FindPath(ColourSymbols.SymbolNode)?.SetActive(false); return; }
        float d = PlayerChild?.localScale.X ?? 100;
        var at = PlayerChild != null ? PlayerChild.localPosition + ColourSymbols.TowardCamera * d : Vector3.Zero;
        ColourSymbols.Attach(node, k, at, 0.62f * d, billboard: true).node.SetActive(true);
    }

    private Material LoadLook(int colour)
    {
        int ball = world.Get<DATAMANAGER>()?.getBallSelected() ?? 1;
        var look = BallLooks.Load(ball, colour);
        if (look == null)
        {
            Log.Write($"ball {ball} has no look {colour}; using the first ball's");
            look = BallLooks.Fallback(colour);
        }
        return look.Clone();
    }

    public void getListMap(List<Node> rows)
    {
        var given = rows.ToList();
        lstMap.Clear();
        lstMap = given;
        RowMarks.Lay(given);
        if (ShapesOn) ColourSymbols.MarkRows(given);
        int n = lstMap.Count;
        numStarOne = (int)(n / 3f);
        numStarTwo = (int)(2f * n / 3f);
    }

    public void RestartGame()
    {
        world.Get<ILevelLoader>()?.restartMap();
        isStartGame = true;
    }

    public void ResetCamBall()
    {
        iStar = 0; iScore = 0; iDiamondPlus = 0; idBall = 0;
        BreakCombo();
        _laneTarget = null; _keyDir = 0;
        isStartGame = false;
        isRun = false;
        CancelInvoke(); // feedback of the last touches, still waiting for their beat
        world.Get<CameraFollow>()?.ResetCam();
        node.DOKill();
        node.localPosition = Vector3.Zero;
        node.GetComponent<ContactBody>()?.ResetSweep();
        SnowPar?.SetActive(false);
        if (ScoreOnGame != null) ScoreOnGame.text = "0";
        if (txtDiamondOnGame != null) txtDiamondOnGame.text = "0";
        Shadow?.SetActive(true);
        if (m1 != null) SetModelMaterial(m1.Clone());
        if (Trail != null && gColor_1 != null) Trail.colorOverLifetime = gColor_1;
        if (Glow != null && GlowColours is { Length: 3 }) Glow.color = GlowColours[0];
        Trail?.Clear();
        idConvert = 1;
        ShowOwnSymbol(1);
        sprStarOnGame?.SetSprite("star_0");
    }

    public void ContinuesPlayer()
    {
        world.Get<CameraFollow>()?.ResetCamContinues();
        objCollFalse?.SetActive(false);
        isStartGame = true;
        isContinues = true;
        Shadow?.SetActive(true);
        SetX(0);
        _laneTarget = null; _keyDir = 0;
        node.GetComponent<ContactBody>()?.ResetSweep();
        Trail?.Clear();
        // The run goes on, the row of right balls starts again.
        BreakCombo();
    }

    private void SetModelMaterial(Material? m)
    {
        if (m == null) return;
        var mr = PlayerChild?.GetComponent<MeshRenderer>();
        if (mr != null) mr.material = m;
    }

    // ---- contacts --------------------------------------------------------------------------------

    protected internal override void OnTriggerEnter(Node other)
    {
        if (!isStartGame) return;
        var row = other.parent ?? other;
        switch (other.tag)
        {
            case "balltrue":
                idBall++;
                CollTrue(other, UntilCentreMeets(other), rightBall: true);
                StartCoroutine(setOffBall(other));
                break;
            case "balltrue_1":
                idBall++;
                CollTrue(row, UntilCentreMeets(other), rightBall: true);
                break;
            case "wallone":
            case "wallonemove":
                idBall++;
                StartCoroutine(setOffObj(row));
                break;
            case "ballfalse":
                idBall++;
                objCollFalse = row;
                CollFalse();
                break;
            case "convertball":
                idBall++;
                ShakeBall();
                idConvert = other.GetComponent<InfoConvert>()?.idColorConver ?? idConvert;
                TakeColour(idConvert);
                StartCoroutine(setOffObj(other));
                break;
            case "diamond":
            case "diamondone":
            {
                double onBeat = UntilCentreMeets(other);
                world.Get<ISoundEffects>()?.ClipGetGoldOnBeat(onBeat);
                idBall++;
                CollTrue(other, onBeat);
                iDiamondPlus++;
                if (txtDiamondOnGame != null) txtDiamondOnGame.text = iDiamondPlus.ToString();
                StartCoroutine(other.tag == "diamond" ? setOffBall(other) : setOffObj(other));
                break;
            }
            case "win":
                world.Get<CameraFollow>()?.EndFollowWin();
                PlusStar();
                world.Get<GAMEPLAYMANAGER>()?.getDataEndGame(new RunResult(iScore, iStar, iDiamondPlus));
                StartCoroutine(setOffObj(other));
                break;
        }
        AfterContact();
    }

    /// <summary>After every handled contact: reveal the row ten ahead, award a star at a star point, and every fifth row move the theme on.</summary>
    private void AfterContact()
    {
        int reveal = idBall + 9;
        if (reveal < lstMap.Count && reveal >= 0) lstMap[reveal].SetActive(true);
        if (idBall == numStarOne || idBall == numStarTwo) PlusStar();
        if (idBall % 5 == 0) world.Get<BgConvert>()?.ConvertBG();
    }

    /// <summary>The ball takes colour <paramref name="k"/>: a fresh copy of its look, and the trail of that colour.</summary>
    internal void TakeColour(int k)
    {
        var look = k switch { 2 => m2, 3 => m3, _ => m1 };
        if (look != null) SetModelMaterial(look.Clone());
        var g = k switch { 2 => gColor_2, 3 => gColor_3, _ => gColor_1 };
        if (Trail != null && g != null) Trail.colorOverLifetime = g;
        ShowOwnSymbol(k);
        if (Glow != null && GlowColours is { Length: 3 }) Glow.color = GlowColours[Math.Clamp(k, 1, 3) - 1];
    }

    public void CollTrue(Node obj) => CollTrue(obj, 0);

    /// <summary>
    /// A right touch: it counts and the touched object goes at once, while what the player sees and hears of
    /// it (the score's pop, the burst; for a right ball its tick, flash and combo) comes <paramref name="feedbackIn"/>
    /// seconds later, on the row's beat. The tick is handed to the sound device now, with its delay, so it
    /// starts on the beat to the sample rather than on the frame after it.
    /// </summary>
    private void CollTrue(Node obj, double feedbackIn, bool rightBall = false)
    {
        iScore++;
        obj.SetActive(false);
        var burst = HitParticles();
        if (!rightBall)
        {
            OnBeat(feedbackIn, () => { ShowScore(); Flash(burst); });
            return;
        }
        iCombo++;
        iBallsHit++;
        int combo = iCombo, streak = _streak;
        var colour = GameplayView.ColourOf(idConvert);
        world.Get<ISoundEffects>()?.ClipHitOnBeat(feedbackIn);
        OnBeat(feedbackIn, () =>
        {
            ShowScore();
            Flash(burst);
            HitFlash?.Flash(colour);
            // A count still on its way when the row of right balls was broken is not shown.
            if (streak == _streak) Combo?.Show(combo);
        });
    }

    private int _streak;

    /// <summary>The count of right balls in a row starts again (a death, a continue, a new run).</summary>
    private void BreakCombo()
    {
        iCombo = 0;
        _streak++;
        Combo?.Clear();
    }

    /// <summary>
    /// Seconds of play until the ball's centre reaches <paramref name="other"/>'s centre. The contact fires
    /// when the ball's sphere first touches the object's shape, ahead of the row, which lies on the beat. The
    /// contact belongs to the fixed step just run, and the play clock is already past it by the accumulator.
    /// </summary>
    private double UntilCentreMeets(Node other)
    {
        if (!(vSpeed > 0) || !isRun) return 0;
        float ahead = Vector3.Dot(other.position - node.position, Vector3.Normalize(node.up));
        return Math.Max(0, ahead / vSpeed - world.FixedAccumulator);
    }

    private const double BeatGrace = 1e-6;

    private void OnBeat(double seconds, Action feedback)
    {
        // Positions are floats, so a beat that falls on a frame's own time can work out a hair after it; a
        // microsecond's grace keeps its feedback in that frame rather than the next.
        if (seconds > BeatGrace) world.Scheduler.Invoke(this, feedback, seconds - BeatGrace, -1);
        else feedback();
    }

    public void CollFalse()
    {
        isRun = false;
        isStartGame = false;
        Shadow?.SetActive(false);
        world.Get<CameraFollow>()?.Shake(10, 0.25f);
        if (ParDie != null) { ParDie.Stop(); ParDie.Play(); }
        BreakCombo();
        world.Get<DeathFlash>()?.Play();
        world.Get<GAMEPLAYMANAGER>()?.getDataEndGame(new RunResult(iScore, iStar, iDiamondPlus));
        world.Get<ISoundEffects>()?.ClipDie();
        world.Get<IMusicPlayer>()?.MusicPause();
    }

    /// <summary>The gate hop: up 50 over a fixed 150 units of track, down, a small bounce, and rest.</summary>
    public void ShakeBall()
    {
        node.DOLocalMoveZ(-50, 150 / vSpeed)
            .Then(() => node.DOLocalMoveZ(0, 0.1))
            .Then(() => node.DOLocalMoveZ(-5, 0.1))
            .Then(() => node.DOLocalMoveZ(0, 0.05));
    }

    /// <summary>The share of its size a won star grows to at its start point before it flies.</summary>
    public const float StarPopScale = 1.5f;

    /// <summary>A star: it grows at its start point, flies to the counter, and the counter shows one more.</summary>
    public void PlusStar()
    {
        world.Get<ISoundEffects>()?.ClipStarLine();
        iStar++;
        if (GetStar == null) { sprStarOnGame?.SetSprite("star_" + iStar); return; }
        var star = GetStar;
        var rect = UiRect.Of(star);
        // A star still on its way gives way to this one (whose counter shows both); its delayed shrink would cut this one's flight short.
        star.DOKill();
        rect.DOKill();
        star.localPosition = new Vector3(-280, -400, 0);
        star.DOScale(StarPopScale, 0.5)
            .Then(() => rect.DOAnchorPos(Vector2.Zero, 0.5).SetEase(Ease.InQuint))
            .Then(() => sprStarOnGame?.SetSprite("star_" + iStar));
        star.DOScale(1f, 0.5).SetDelay(0.5).OnComplete(() => star.localScale = Vector3.Zero);
    }

    /// <summary>One point: the score pops to full size and settles back to 0.75.</summary>
    public void ScorePlus()
    {
        iScore++;
        ShowScore();
    }

    /// <summary>The score shows the count and pops to full size, settling back to 0.75.</summary>
    private void ShowScore()
    {
        if (ScoreOnGame == null) return;
        var n = ScoreOnGame.node;
        ScoreOnGame.text = iScore.ToString();
        n.localScale = Vector3.One;
        n.DOScale(0.75f, 0.2);
    }

    public void ParHit() => Flash(HitParticles());

    private ParticleEmitter? HitParticles() => idConvert switch { 3 => ParHit_3, 2 => ParHit_2, _ => ParHit_1 };

    private static void Flash(ParticleEmitter? p)
    {
        if (p == null) return;
        p.Stop();
        p.Play();
    }

    /// <summary>After 2.5 s: show the touched object again and hide its row.</summary>
    public IEnumerator setOffBall(Node obj)
    {
        yield return new WaitForSeconds(SetOffDelay);
        if (obj.IsDestroyed) yield break;
        obj.SetActive(true);
        obj.parent?.SetActive(false);
    }

    /// <summary>After 2.5 s: hide the object.</summary>
    public IEnumerator setOffObj(Node obj)
    {
        yield return new WaitForSeconds(SetOffDelay);
        if (obj.IsDestroyed) yield break;
        obj.SetActive(false);
    }
}
