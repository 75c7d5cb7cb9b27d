using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Ads;

/// <summary>
/// One full-screen house ad on the overlay canvas, clearly marked "AD". An interstitial offers its close
/// control after a few seconds; a rewarded video counts down five seconds, pays at the end and can be
/// closed at any time (early, it pays nothing). Its clock is the unscaled one: the game's own clock is
/// held while the card is up. In the demo mode it behaves as a patient player and closes itself.
/// </summary>
public sealed class HouseAdCard : Behaviour
{
    public enum Format { Interstitial, RewardedVideo }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public const double InterstitialCloseAfter = 3;
    /// <summary>Seconds a rewarded video must run to pay.</summary>
    public const double RewardAfter = 5;
    private const double PopIn = 0.35;
    private const double PatientPause = 0.7;

    /// <summary>In the demo mode the card closes itself once a patient player would close it.</summary>
    public bool closesByItself;

    public HouseAdContent Content = null!;
    public bool Rewarded { get; private set; }
    public bool Closed { get; private set; }
    public bool CloseOffered => _close.node.activeSelf;
    /// <summary>Seconds the card has been up, on the unscaled clock.</summary>
    public double Elapsed => world.Time.unscaledTime - _shownAt;

    private double _shownAt;
    private double _rewardedAt;
    private Action _onRewarded = null!, _onClosed = null!;
    private Action? _onFindLevel;
    private UiSprite _backdrop = null!;
    private Node _panel = null!, _ball = null!;
    private Node? _pill;
    private UiButton _close = null!;
    private Node _wait = null!;
    private UiText _waitText = null!, _status = null!;
    private UiSprite? _barFill;
    private Node? _tick;

    /// <summary>Builds the card on the overlay and starts its clock.</summary>
    public static HouseAdCard Build(World w, Node overlay, HouseAdContent content, Action onRewarded, Action onClosed, Action? onFindLevel = null)
    {
        // The backdrop catches the pointer: nothing under the ad can be pressed.
        var backdrop = Ui.Sprite(overlay, "AdCard", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, HouseAdArt.Backdrop(content.LevelId), catchPointer: true);
        var root = backdrop.node;

        var card = root.AddComponent<HouseAdCard>();
        card.Content = content;
        card._onRewarded = onRewarded;
        card._onClosed = onClosed;
        card._onFindLevel = onFindLevel;
        card._backdrop = backdrop;
        card._shownAt = w.Time.unscaledTime;
        card.Lay(root);
        card.Animate();
        return card;
    }

    private void Lay(Node root)
    {
        var c = Content;
        var (_, _, glow) = HouseAdArt.ThemeOf(c.LevelId);
        bool video = c.Format == Format.RewardedVideo;

        var badge = Ui.Sprite(root, "AdBadge", -282, 586, c.TestCreative ? 156 : 96, 54, HouseAdArt.Badge);
        Ui.Text(badge.node, "AdBadgeText", 0, 0, 150, 50, c.TestCreative ? "TEST AD" : "AD", 32, Color4.FromHex(0x1A1030), bold: true);
        Ui.Text(root, "AdKind", c.TestCreative ? -60 : -90, 586, 260, 44,
            video ? "Rewarded video" : "Sponsored", 28, new Color4(1, 1, 1, 0.75f), align: TextAlign.Left);

        _panel = Ui.Rect(root, "AdPanel", 0, 30, 640, 1000);
        Ui.Sprite(_panel, "AdFrame", 0, 130, 636, 736, HouseAdArt.Frame).color = glow.WithAlpha(0.9f);
        Ui.Sprite(_panel, "AdPicture", 0, 130, 620, 720, HouseAdArt.PlayScene(c.LevelId));
        _ball = Ui.Sprite(_panel, "AdBall", 0, -168, 150, 150, HouseAdArt.PlayerBall(c.LevelId)).node;
        Ui.Text(_panel, "AdHeadline", 0, 440, 600, 50, video ? "WATCH TO EARN YOUR REWARD" : "NEW IN ROLLBEAT", 30,
            new Color4(1, 1, 1, 0.92f), bold: true);
        Ui.Text(_panel, "AdTitle", 0, -300, 640, 90, c.Title, 70, Color4.White, bold: true, outline: glow.Scale(0.5f));
        Ui.Text(_panel, "AdSubtitle", 0, -366, 640, 44, c.Subtitle, 27, glow);

        if (video)
        {
            Ui.Sprite(root, "AdBarBack", 0, -470, 560, 26, HouseAdArt.BarBack);
            _barFill = Ui.Sprite(root, "AdBarFill", 0, -470, 560, 26, HouseAdArt.BarFill);
            _barFill.fill = 0;
            _status = Ui.Text(root, "AdStatus", 0, -530, 640, 56, "", 36, Color4.White, bold: true);
            _tick = Ui.Sprite(root, "AdTick", 0, -420, 64, 64, HouseAdArt.Tick).node;
            _tick.SetActive(false);
        }
        else
        {
            _pill = Ui.Sprite(root, "AdCta", 0, -500, 500, 104, HouseAdArt.Pill, catchPointer: true).node;
            _pill.AddComponent<UiButton>().OnClick(FindLevel);
            Ui.Text(_pill, "AdCtaText", 0, 0, 480, 60, "FIND IT IN YOUR LEVEL LIST", 30, Color4.White, bold: true);
            _status = Ui.Text(root, "AdStatus", 0, -590, 640, 40, "", 24, new Color4(1, 1, 1, 0.6f));
        }
        var close = Ui.Sprite(root, "AdClose", 296, 586, 84, 84, HouseAdArt.Close, catchPointer: true).node;
        _close = close.AddComponent<UiButton>();
        _close.OnClick(CloseCard);
        close.SetActive(video); // a video can be left at any time, an interstitial only after a while

        _wait = Ui.Sprite(root, "AdWait", 296, 586, 84, 84, HouseAdArt.Wait).node;
        _waitText = Ui.Text(_wait, "AdWaitText", 0, 0, 80, 60, "", 34, Color4.White, bold: true);
        _wait.SetActive(!video);
    }

    protected internal override void Update()
    {
        if (Closed) return;
        double t = Elapsed;
        Animate();
        if (Content.Format == Format.Interstitial)
        {
            if (!CloseOffered && t >= InterstitialCloseAfter - 1e-6)
            {
                _wait.SetActive(false);
                _close.node.SetActive(true);
            }
            if (!CloseOffered) _waitText.text = Math.Max(1, (int)Math.Ceiling(InterstitialCloseAfter - t - 1e-6)).ToString();
            _status.text = CloseOffered ? "" : "You can close this ad in a moment";
            if (closesByItself && CloseOffered && t >= InterstitialCloseAfter + PatientPause) _close.Click();
            return;
        }

        if (!Rewarded && t >= RewardAfter - 1e-6)
        {
            Rewarded = true;
            _rewardedAt = t;
            _tick!.SetActive(true);
            _onRewarded();
        }
        _barFill!.fill = (float)Math.Clamp(t / RewardAfter, 0, 1);
        _status.text = Rewarded ? "Reward earned! Close the ad to collect" : $"Reward in {(int)Math.Ceiling(RewardAfter - t - 1e-6)}";
        if (closesByItself && Rewarded && t >= _rewardedAt + PatientPause) _close.Click();
    }

    /// <summary>The back key: the same as the close control, once it is offered.</summary>
    public void Back()
    {
        if (CloseOffered) _close.Click();
    }

    /// <summary>The call to action, at any time: the card closes and the level list is brought to the advertised level.</summary>
    private void FindLevel()
    {
        if (Closed) return;
        CloseCard();
        _onFindLevel?.Invoke();
    }

    /// <summary>The close control: the card goes and the game resumes; a video closed before its end pays nothing.</summary>
    private void CloseCard()
    {
        if (Closed) return;
        Closed = true;
        world.Destroy(node);
        _onClosed();
    }

    protected internal override void OnDestroy()
    {
        // Taken away with the scene: the game must not stay held.
        if (!Closed) { Closed = true; _onClosed(); }
    }

    /// <summary>Pop-in, the steering ball and the breathing call to action, all on the unscaled clock.</summary>
    private void Animate()
    {
        double t = Elapsed;
        float k = (float)Math.Clamp(t / PopIn, 0, 1);
        float back = 1 + 2.2f * MathF.Pow(k - 1, 3) + 1.2f * MathF.Pow(k - 1, 2); // ease out with a slight overshoot
        _panel.localScale = new Vector3(0.86f + 0.14f * back, 0.86f + 0.14f * back, 1);
        _backdrop.color = new Color4(1, 1, 1, Math.Min(1, k * 1.6f));
        _ball.localPosition = new Vector3(150 * MathF.Sin((float)t * 2.1f), -168 + 8 * MathF.Abs(MathF.Sin((float)t * 6.3f)), 0);
        float pulse = 1 + 0.035f * MathF.Sin((float)t * MathF.PI * 2 * 0.9f);
        if (_pill != null) _pill.localScale = new Vector3(pulse, pulse, 1);
    }
}
