using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The screen's flash when the ball breaks: a white blink over the whole view that turns red as it fades,
/// gone in half a second, over whatever the closing move does meanwhile.
/// </summary>
public sealed class DeathFlash : Behaviour
{
    public const double Life = 0.5, Hold = 0.06;
    public const float Peak = 0.85f;
    public static readonly Color4 Hot = new(1, 0.96f, 0.9f, 1), Cold = new(1, 0.12f, 0.16f, 1);

    public UiSprite? Sprite;
    private double _age = double.PositiveInfinity;

    /// <summary>True while the flash shows.</summary>
    public bool Showing => _age < Life;

    protected internal override void Awake() => world.Register(this);

    public void Play()
    {
        _age = 0;
        Apply();
    }

    protected internal override void Update()
    {
        if (!Showing) return;
        // Unscaled: the flash plays out whatever the game's time does after a death.
        _age += world.Time.unscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Sprite == null) return;
        // Full for a moment, then red and fading.
        float k = (float)Math.Clamp((_age - Hold) / (Life - Hold), 0, 1);
        Sprite.color = Color4.Lerp(Hot, Cold, MathF.Min(1, k * 2.5f)).WithAlpha(Peak * MathF.Pow(1 - k, 1.5f));
    }
}
