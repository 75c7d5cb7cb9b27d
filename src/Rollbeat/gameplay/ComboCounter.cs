using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// Right balls in a row, shown just under the player's ball, where the rows already passed are and no
/// coming row is: the count pops on each right ball's beat and goes when the row is broken. Shown from two on;
/// every tenth glows gold.
/// </summary>
public sealed class ComboCounter : Behaviour
{
    /// <summary>From this many right balls in a row the count is shown.</summary>
    public const int ShowFrom = 2;
    /// <summary>Virtual pixels from the ball's centre down to the count's centre.</summary>
    public const float Below = 112;

    public UiText? Count;
    public UiText? Label;
    /// <summary>The player's ball (its centre lies <see cref="GameplayView.PlayerRadius"/> above its node).</summary>
    public Node? Ball;
    public static readonly Color4 Plain = Color4.White, Milestone = Color4.FromHex(0xFFD84A);

    /// <summary>The count shown (0 when hidden).</summary>
    public int Shown { get; private set; }

    private double _popAt = double.NegativeInfinity;

    protected internal override void Awake() => world.Register(this);

    protected internal override void Start() { if (Shown == 0) SetVisible(false); }

    public void Show(int combo)
    {
        if (combo < ShowFrom) { Clear(); return; }
        Shown = combo;
        SetVisible(true);
        if (Count != null)
        {
            Count.text = combo.ToString();
            Count.color = combo % 10 == 0 ? Milestone : Plain;
        }
        _popAt = world.Time.time;
        Place();
    }

    public void Clear()
    {
        Shown = 0;
        SetVisible(false);
    }

    private void SetVisible(bool on)
    {
        Count?.node.SetActive(on);
        Label?.node.SetActive(on);
    }

    protected internal override void LateUpdate()
    {
        if (Shown == 0) return;
        Place();
        double t = world.Time.time - _popAt;
        float pop = t >= 0 && t < 0.18 ? 1 + 0.35f * (float)(1 - t / 0.18) : 1;
        if (Count != null) Count.node.localScale = new Vector3(pop);
    }

    /// <summary>Keeps the count under the ball as it steers.</summary>
    private void Place()
    {
        if (Ball == null || CameraView.MainOf(world) is not { } cam) return;
        if (cam.ToScreen(Ball.position + FixedStepMotion.LeadOf(Ball) + new Vector3(0, 0, -GameplayView.PlayerRadius)) is not { } at) return;
        float x = Math.Clamp(at.X, -InputState.VirtualWidth / 2 + 90, InputState.VirtualWidth / 2 - 90);
        float y = MathF.Max(at.Y - Below, -InputState.VirtualHeight / 2 + 70);
        if (Count != null) UiRect.Of(Count.node).anchoredPosition = new Vector2(x, y);
        if (Label != null) UiRect.Of(Label.node).anchoredPosition = new Vector2(x, y - 44);
    }
}
