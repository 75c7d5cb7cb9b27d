using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>The ball looks: for ball id b and colour k the material "Balls/b_k".</summary>
public static class BallLooks
{
    /// <summary>The look of colour 1..3 of ball <paramref name="ballId"/>, or null when the ball has none.</summary>
    public static Material? Load(int ballId, int colour) => Resources.Load<Material>($"Balls/{ballId}_{colour}");
}
