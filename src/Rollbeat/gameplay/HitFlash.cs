using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The bright flash at the ball on a right ball: a glow of the ball's colour, white at its heart, that swells
/// and is gone within 0.3 s. It starts on the row's beat (the ball's feedback schedule).
/// </summary>
public sealed class HitFlash : Behaviour
{
    public const double Life = 0.28;
    public const float Peak = 0.95f, Grow = 1.1f;

    public WorldSprite? Sprite;
    /// <summary>The glow's size at the flash's start.</summary>
    public float Size = 120;

    private double _startedAt = double.NegativeInfinity;

    /// <summary>Play time when the last flash started (for tests and measurements).</summary>
    public double StartedAt => _startedAt;

    public void Flash(Color4 colour)
    {
        _startedAt = world.Time.time;
        if (Sprite == null) return;
        Sprite.color = Color4.Lerp(colour, Color4.White, 0.45f).WithAlpha(Peak);
        Sprite.size = new System.Numerics.Vector2(Size);
    }

    protected internal override void Update()
    {
        if (Sprite == null) return;
        double t = (world.Time.time - _startedAt) / Life;
        if (!(t >= 0 && t < 1)) { if (Sprite.color.A > 0) Sprite.color = Sprite.color.WithAlpha(0); return; }
        float k = (float)t;
        // Held bright for its first fifth, then it fades.
        float fade = k < 0.2f ? 1 : 1 - (k - 0.2f) / 0.8f;
        Sprite.color = Sprite.color.WithAlpha(Peak * fade * fade);
        Sprite.size = new System.Numerics.Vector2(Size * (1 + Grow * k));
    }
}
