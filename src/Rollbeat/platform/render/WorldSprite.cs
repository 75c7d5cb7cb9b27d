using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>A sprite drawn as a flat quad in the 3D world, in the node's x-y plane, tinted by its colour.</summary>
public sealed class WorldSprite : Behaviour
{
    public SpriteDef? sprite;
    public SpriteSet? spriteSet;
    public Color4 color = Color4.White;
    /// <summary>Size in local units.</summary>
    public Vector2 size = new(100, 100);
    /// <summary>Adds its colour to what is behind it (glows) instead of covering it.</summary>
    public bool additive;
    /// <summary>Faces the camera instead of lying in the node's plane.</summary>
    public bool billboard;
    /// <summary>
    /// Light added in proportion to its own picture (0: none): drawn as if an additive copy of it at this
    /// strength lay over it, in the same pass. Set while playing, never saved with a map (a property, not a field).
    /// </summary>
    public float Brighten { get; set; }
    /// <summary>
    /// For a ring whose middle is always hidden (a ball in front fills it): the share of its half size inside
    /// which nothing is drawn, so those pixels are not filled for nothing (0: the whole quad). Set in code, never saved.
    /// </summary>
    public float Hollow { get; set; }
    /// <summary>
    /// For a round picture (a disc, a ring, an ellipse lying in its quad): drawn as an eight-sided shape around
    /// its middle instead of the whole quad, so its clear corners are not filled for nothing. A ring
    /// (<see cref="Hollow"/> above 0) is always drawn so. Set in code, never saved.
    /// </summary>
    public bool Round { get; set; }
    /// <summary>
    /// How far from its middle a round picture reaches, as a share of its half size (1: to its quad's borders):
    /// nothing beyond it is drawn. Set in code, never saved.
    /// </summary>
    public float Reach { get; set; } = 1;
    /// <summary>
    /// Lies on the world's floor under everything else (the track): drawn before the rest of the world, and
    /// while it keeps its place on screen (it travels with the camera) kept in the still background instead
    /// of drawn every frame; only its <see cref="Brighten"/> light is added each frame. Set in code, never saved.
    /// </summary>
    public bool Floor { get; set; }

    public void SetSprite(string name) => sprite = spriteSet?.Get(name) ?? SpriteLibrary.Get(name);
}
