using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>The ball looks: for ball id b and colour k the material "Balls/b_k".</summary>
public static class BallLooks
{
    /// <summary>Ball ids that have their three looks among the built-in resources.</summary>
    public const int Count = 9;

    /// <summary>The look of colour 1..3 of ball <paramref name="ballId"/>, or null when the ball has none.</summary>
    public static Material? Load(int ballId, int colour)
    {
        BallLookLoader.Register();
        return Resources.Load<Material>($"Balls/{ballId}_{colour}");
    }

    /// <summary>The look to use when a ball has none: ball 1's, or a plain glossy ball of the colour.</summary>
    public static Material Fallback(int colour)
    {
        var m = Load(1, colour);
        if (m != null) return m;
        var c = colour switch { 2 => Color4.FromBytes(187, 38, 251), 3 => Color4.FromBytes(44, 254, 249), _ => Color4.FromBytes(253, 159, 40) };
        return new Material($"Balls/1_{colour}") { color = c, secondColor = Color4.White, gloss = 0.85f, emission = 0.15f };
    }
}
