using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The still background with the track's beat light in it, at a few strengths, each a picture of the play area
/// painted the first time the light reaches it and copied into the window instead of the background at rest:
/// a copy costs the software renderer a small share of what drawing the light over it did (a quarter of a
/// million blended pixels of the track's body near every beat, and its rails' thin strips, shaded in whole 4x4
/// pixel blocks along their edges, all the time). The strengths lie <see cref="StepsApart"/> steps of colour
/// apart where the light is brightest, so the light shown is within half that of its own strength (the rails'
/// peak adds about 28 steps, its body's 8; the light falls by about 4 steps a frame after a beat). The pictures
/// are painted again when the background or the floor changes. They are 2 MB each at 540x960: beyond
/// <see cref="MostPictures"/> (the top of a beat's peak, about a frame of it) the light is drawn over the copy as
/// before.
/// </summary>
internal sealed class FloorLightLevels : IDisposable
{
    public const int MostPictures = 4;
    public const float StepsApart = 6;

    private readonly RenderTexture2D[] _pictures = new RenderTexture2D[MostPictures];
    private readonly bool[] _made = new bool[MostPictures], _painted = new bool[MostPictures];
    private long _background = -1;
    private float _step;
    private readonly List<WorldRenderer.FloorPiece> _floor = new();
    private readonly List<float> _shares = new();

    /// <summary>
    /// The background at rest (<paramref name="still"/>, painted for the <paramref name="painting"/>th time, the
    /// floor in it) with the kept light of this frame in it, at the nearest of the strengths: the picture of that
    /// strength (painted now if it is not yet), <paramref name="still"/> itself where the nearest is none, or null
    /// where the strength is beyond the pictures' (the light is drawn over the copy).
    /// </summary>
    public RenderTexture2D? For(WorldRenderer world, RenderTexture2D still, long painting, int w, int h)
    {
        if (world.KeptLightStrength <= 0) return still;
        if (painting != _background || !WorldRenderer.SameFloor(world.Floor, _floor) || !SameShares(world.KeptLightShares, _shares))
        {
            Array.Clear(_painted);
            _background = painting;
            _floor.Clear();
            _floor.AddRange(world.Floor);
            _shares.Clear();
            _shares.AddRange(world.KeptLightShares);
            _step = 0;
        }
        // Its pictures may still be on their way.
        if (_step <= 0) _step = world.KeptLightFor(StepsApart);
        if (_step <= 0) return null;
        int level = (int)MathF.Round(world.KeptLightStrength / _step);
        if (level == 0) return still;
        if (level > MostPictures) return null;
        int i = level - 1;
        if (_made[i] && (_pictures[i].Texture.Width != w || _pictures[i].Texture.Height != h)) _painted[i] = false;
        if (!_painted[i]) Paint(world, still, i, level * _step, w, h);
        return _pictures[i];
    }

    /// <summary>Whether two floors' pieces take the same shares of the kept light, near enough to be painted alike.</summary>
    private static bool SameShares(IReadOnlyList<float> a, IReadOnlyList<float> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (MathF.Abs(a[i] - b[i]) > 1e-3f) return false;
        return true;
    }

    private void Paint(WorldRenderer world, RenderTexture2D still, int i, float strength, int w, int h)
    {
        RenderPicture.Fit(ref _pictures[i], ref _made[i], w, h, TextureFilter.Bilinear);
        RL.BeginTextureMode(_pictures[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(Renderer.ReadFramebuffer, still.Id);
        Rlgl.BindFramebuffer(Renderer.DrawFramebuffer, _pictures[i].Id);
        Renderer.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, Renderer.ColorBufferBit);
        Rlgl.BindFramebuffer(Renderer.ReadFramebuffer, 0);
        world.PaintKeptLight(w, h, strength);
        RL.EndTextureMode();
        _painted[i] = true;
    }

    /// <summary>Unloads the pictures (the world is not shown); the light's next strengths are painted anew.</summary>
    public void LetGo()
    {
        for (int i = 0; i < MostPictures; i++)
        {
            if (_made[i]) RL.UnloadRenderTexture(_pictures[i]);
            _made[i] = _painted[i] = false;
        }
        _background = -1;
    }

    public void Dispose() => LetGo();
}
