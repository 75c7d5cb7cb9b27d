using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Draws the 3D world as the main camera sees it into the letterboxed virtual screen: lit meshes with
/// then see-through meshes, world sprites, trails and glowing particles.
/// The game's space is left-handed (x right, y up, z forward); the view mirrors z into OpenGL's space.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly GpuMeshes _meshes = new();
    private readonly SurfaceShader?[] _shaders;
    private readonly Raylib_cs.Material[] _materials;
    private readonly bool[] _sceneSet;
    private readonly int _patternCount;
    private readonly SpriteTextures _sprites;
    // Painted on a worker from the start and put on the GPU when the world is first drawn, so making the
    // renderer needs no window yet and the first frame (the start-up cover) does not wait for them.
    private readonly Task<Painting> _softDotPainting, _shadowPainting;
    private Texture2D? _softDotTex, _shadowTex;
    private Texture2D _softDot => _softDotTex ??= MakeTexture(_softDotPainting);
    private Texture2D _shadow => _shadowTex ??= MakeTexture(_shadowPainting);
    private QuadEdgeShader? _edgeShader;
    private readonly Dictionary<SpriteDef, RadialPictureShader?> _radial = new();
    private readonly SpriteDef _shadowDef;
    /// <summary>The side the shadow's and the soft dot's pictures are painted at.</summary>
    private const int SoftSide = 64;

    private readonly struct MeshItem(MeshRenderer r, Matrix4x4 world, float depth)
    {
        public readonly MeshRenderer R = r;
        public readonly Matrix4x4 World = world;
        public readonly float Depth = depth;
    }

    private readonly struct SpriteItem(WorldSprite s, Matrix4x4 world, float depth)
    {
        public readonly WorldSprite S = s;
        public readonly Matrix4x4 World = world;
        public readonly float Depth = depth;
    }

    private readonly List<MeshItem> _opaque = new(), _clear = new();
    private readonly List<SpriteItem> _worldSprites = new();
    private readonly List<Trail> _trails = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private Vector3 _camPos, _camFwd, _camRight, _camUp;
    private double _time;
    private float _tanHalfFov = 0.577f;
    /// <summary>The long side world sprites are painted at: 384 pixels at the virtual screen's size, less in a smaller window, where they show as much smaller.</summary>
    private float _spriteSide = WorldSpriteSide;
    private const float WorldSpriteSide = 384;
    /// <summary>The height of one screen pixel in world units at depth 1.</summary>
    private float _pixelAtDepth1;
    /// <summary>The camera's view and projection (row vectors) this frame.</summary>
    private Matrix4x4 _viewProjection;

    /// <summary>Balls' outlines cut round and blended over one pixel, and quads' borders faded (no stair steps).</summary>
    public bool SmoothOutlines = true;
    /// <summary>Parts of the world left undrawn, for measuring what each costs (see <see cref="LayerTurns"/>).</summary>
    public DrawLayer Hidden;
    private (Vector3 Light, Vector3 SkyDir, Vector3 Sky, Vector3 Ground) _scene;


    public WorldRenderer(SpriteTextures sprites)
    {
        _sprites = sprites;
        var patterns = Enum.GetValues<SurfacePattern>();
        // Each pattern's shader is compiled the first time a mesh needs it: compiling all of them up
        // front held the first frame back by a quarter of a second under software rendering.
        // Spheres with smoothed outlines have a variant of each pattern of their own, after the plain ones, and
        // another for spheres drawn on a card (the usual way; the first for those a card does not fit).
        // And one more for spheres on cards drawn many to a batch (patterns that do not turn with the ball).
        _patternCount = patterns.Length;
        _shaders = new SurfaceShader?[4 * patterns.Length];
        _materials = new Raylib_cs.Material[4 * patterns.Length];
        _sceneSet = new bool[4 * patterns.Length];
        _softDotPainting = Paint(new SpriteDef("fx_soft_dot", new SpriteOp[]
        {
            new EllipseOp(new Vector4(0, 0, 1, 1), Color4.White, new Color4(1, 1, 1, 0)),
        }), SoftSide);
        _shadowDef = new SpriteDef("fx_ball_shadow", new SpriteOp[]
        {
            new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(0.02f, 0, 0.08f, 0.6f), new Color4(0.02f, 0, 0.08f, 0)),
            new EllipseOp(new Vector4(0.2f, 0.2f, 0.6f, 0.6f), new Color4(0.02f, 0, 0.08f, 0.5f), new Color4(0.02f, 0, 0.08f, 0.3f)),
        });
        _shadowPainting = Paint(_shadowDef, SoftSide);
    }

    private Task<Painting> Paint(SpriteDef def, int size) => Task.Run(() => _sprites.LoadOrPaint(def, size, size));

    private static unsafe Texture2D MakeTexture(Task<Painting> painting)
    {
        var p = painting.GetAwaiter().GetResult();
        int size = p.Width;
        var img = RL.GenImageColor(size, size, new Color(0, 0, 0, 0));
        using (p) p.Pixels.CopyTo(new Span<byte>(img.Data, p.Length));
        // The smaller levels are made here rather than on the GPU: the software renderer's first mipmap
        // generation compiles its blit code, about 170 ms of the main thread before the first frame.
        RL.ImageMipmaps(ref img);
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>The view matrix (row vectors) of a camera node, mirrored into OpenGL's right-handed space.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var camWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camWorld, out var view);
        return view * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>An OpenGL perspective projection (row vectors).</summary>
    public static Matrix4x4 Projection(float fovYDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDeg * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The projection with its picture moved down by <paramref name="ndc"/> (a share of half the screen's height).</summary>
    public static Matrix4x4 ShiftDown(Matrix4x4 p, float ndc)
    {
        // Clip y gains -ndc times clip w, so after the divide every point moves down by ndc.
        p.M12 -= ndc * p.M14; p.M22 -= ndc * p.M24; p.M32 -= ndc * p.M34; p.M42 -= ndc * p.M44;
        return p;
    }

    private CameraView? _cam;

    /// <summary>Where the camera is and looks this frame, and the world's pieces to draw, gathered (nothing drawn yet).</summary>
    public void Gather(World world, CameraView cam, Letterbox lb)
    {
        _cam = cam;
        var camNode = cam.node;
        var rot = camNode.rotation;
        _camRot = rot;
        _camPos = camNode.position + FixedStepMotion.LeadOf(camNode);
        _camFwd = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rot));
        _camUp = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rot));
        _camRight = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rot));
        _tanHalfFov = MathF.Tan(Math.Clamp(cam.fieldOfView, 1, 170) * MathF.PI / 360f);
        _spriteSide = WorldSpriteSide * Math.Min(1, lb.Scale);
        Collect(world);
        _floor.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        _lastPose.Clear();
        _lastPose.AddRange(_pose);
        FloorPose(_pose);
    }

    private Quaternion _camRot;

    /// <summary>Sets the camera's projection and view for a viewport of <paramref name="w"/> x <paramref name="h"/> at (<paramref name="x"/>, <paramref name="y"/>) (OpenGL's, from the bottom).</summary>
    private void BeginCamera(int x, int y, int w, int h)
    {
        var cam = _cam!;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(CameraProjection(cam)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = ViewMatrix(_camPos, _camRot);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        _viewProjection = view * CameraProjection(cam);
        _pixelAtDepth1 = 2 * _tanHalfFov / Math.Max(1, h);
    }

    private static Matrix4x4 CameraProjection(CameraView cam)
    {
        float near = MathF.Max(0.01f, cam.near), far = MathF.Max(near + 1, cam.far);
        var projection = Projection(cam.fieldOfView, InputState.VirtualWidth / InputState.VirtualHeight, near, far);
        if (cam.shiftDown != 0) projection = ShiftDown(projection, 2 * cam.shiftDown / InputState.VirtualHeight);
        return projection;
    }

    private static void EndCamera(int w, int h)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, w, h);
    }

    public void Draw(World world, CameraView cam, Letterbox lb, int fbHeight)
    {
        Gather(world, cam, lb);
        Draw(lb, fbHeight);
    }

    /// <summary>Draws what <see cref="Gather"/> gathered.</summary>
    public void Draw(Letterbox lb, int fbHeight)
    {
        var cam = _cam!;
        int vx = (int)MathF.Round(lb.OffsetX), vy = (int)MathF.Round(lb.OffsetY);
        int vw = (int)MathF.Round(lb.Width), vh = (int)MathF.Round(lb.Height);
        BeginCamera(vx, fbHeight - vy - vh, vw, vh);
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        // The floor first, under everything: nothing to test against yet.
        Rlgl.DisableBackfaceCulling();
        DrawFloor(FloorInBackground ? FloorPass.LightOnly : FloorPass.Whole);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        var clear = cam.clearColor;
        var sky = new Vector3(0.78f, 0.82f, 1f) * 0.75f + new Vector3(clear.R, clear.G, clear.B) * 0.35f;
        var ground = new Vector3(clear.R, clear.G, clear.B) * 0.6f + new Vector3(0.12f, 0.1f, 0.16f);
        // The light hangs above and behind the viewer's left shoulder, whichever way the world is laid out.
        var light = Vector3.Normalize(_camUp * 0.9f - _camFwd * 0.55f - _camRight * 0.35f);
        _scene = (light, _camUp, sky, ground);
        Array.Clear(_sceneSet);
        // Compared as numbers: an enum's CompareTo takes an object and boxes its argument.
        _opaque.Sort((a, b) => ((int)a.R.material.pattern).CompareTo((int)b.R.material.pattern));

        foreach (var m in _opaque) if (!SmoothOutlines || !Round(m)) DrawMesh(m);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawShadows();
        if (SmoothOutlines) DrawLayered();
        else
        {
            _clear.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            foreach (var m in _clear) DrawMesh(m);
            _worldSprites.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            foreach (var s in _worldSprites)
            {
                DrawWorldSprite(s);
                if (s.S.Brighten > 0) DrawBrightCopy(s);
            }
        }
        foreach (var t in _trails) DrawTrail(t, _time);
        foreach (var e in _emitters) DrawParticles(e);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();

        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        EndCamera(RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    // ---- the floor -----------------------------------------------------------------------------

    private readonly List<SpriteItem> _floor = new();

    /// <summary>One floor sprite as the camera sees it: its look and its corners in the camera's own space.</summary>
    internal readonly record struct FloorPiece(SpriteDef Sprite, Color4 Color, bool Additive, Vector3 Center, Vector3 AxisX, Vector3 AxisY, Matrix4x4 Projection);

    private readonly List<FloorPiece> _pose = new(), _lastPose = new();

    private void FloorPose(List<FloorPiece> into)
    {
        into.Clear();
        _lightShares.Clear();
        KeptLightStrength = 0;
        if (_floor.Count == 0) return;
        foreach (var f in _floor) if (LightKept(f.S)) KeptLightStrength = MathF.Max(KeptLightStrength, f.S.Brighten);
        foreach (var f in _floor) _lightShares.Add(KeptLightStrength > 0 && LightKept(f.S) ? f.S.Brighten / KeptLightStrength : 0);
        var view = ViewMatrix(_camPos, _camRot);
        var projection = CameraProjection(_cam!);
        foreach (var f in _floor)
        {
            var (c, ax, ay) = Corners(f);
            into.Add(new FloorPiece(f.S.sprite!, f.S.color, f.S.additive, Vector3.Transform(c, view), Vector3.TransformNormal(ax, view), Vector3.TransformNormal(ay, view), projection));
        }
    }

    /// <summary>How far a floor piece may move in the camera's space (world units) and still count as in the same place: float rounding far along the track, well under a tenth of a pixel.</summary>
    private const float SamePlace = 0.05f;

    /// <summary>Whether two floors look alike in the same place.</summary>
    public static bool SameFloor(IReadOnlyList<FloorPiece> a, IReadOnlyList<FloorPiece> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var p = a[i];
            var q = b[i];
            if (!ReferenceEquals(p.Sprite, q.Sprite) || p.Color != q.Color || p.Additive != q.Additive || p.Projection != q.Projection) return false;
            if (!Near(p.Center, q.Center) || !Near(p.AxisX, q.AxisX) || !Near(p.AxisY, q.AxisY)) return false;
        }
        return true;
    }

    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= SamePlace && MathF.Abs(a.Y - b.Y) <= SamePlace && MathF.Abs(a.Z - b.Z) <= SamePlace;

    /// <summary>The floor is where it was the frame before (it travels with the camera): it may be kept in the still background.</summary>
    public bool FloorStill => _pose.Count > 0 && SameFloor(_pose, _lastPose);

    /// <summary>The floor as it is now, for the still background's key.</summary>
    public IReadOnlyList<FloorPiece> Floor => _pose;

    /// <summary>Whether the floor pieces' light at rest is in the still background this frame (only their added light is drawn).</summary>
    public bool FloorInBackground;

    private readonly List<float> _lightShares = new();

    /// <summary>
    /// Floor pieces whose beat light is kept in still pictures of the background at a few strengths (see
    /// <see cref="FloorLightLevels"/>): the flat ones, the track. An additive glow (the horizon's) is light
    /// itself, strong and small on screen: its light is drawn over the copy as it is.
    /// </summary>
    private static bool LightKept(WorldSprite ws) => !ws.additive;

    /// <summary>The light of the floor pieces that keep it in still pictures: the strongest one's <see cref="WorldSprite.Brighten"/> this frame.</summary>
    public float KeptLightStrength { get; private set; }

    /// <summary>Each floor piece's share of <see cref="KeptLightStrength"/> (0 for a piece whose light is drawn as it is).</summary>
    public IReadOnlyList<float> KeptLightShares => _lightShares;

    /// <summary>The background copied this frame holds the kept light (see <see cref="LightKept"/>): it is not drawn here.</summary>
    public bool KeptLightInCopy;

    /// <summary>
    /// The strength of kept light that adds <paramref name="steps"/> steps of colour where it adds most (its
    /// pieces at their shares); 0 while a piece's picture is not ready.
    /// </summary>
    public float KeptLightFor(float steps)
    {
        float most = 0;
        for (int i = 0; i < _floor.Count; i++)
        {
            var ws = _floor[i].S;
            if (!LightKept(ws) || _lightShares[i] <= 0) continue;
            if (Picture(ws) is not { } tex) return 0;
            var c = ws.color;
            most = MathF.Max(most, _lightShares[i] * c.A * MathF.Max(c.R, MathF.Max(c.G, c.B)) * CellsOf(ws.sprite!, tex).Brightest);
        }
        return most > 0 ? steps / most : 0;
    }

    /// <summary>Paints the kept light at <paramref name="strength"/> (each piece at its share) over the picture being drawn into, the background at rest.</summary>
    public void PaintKeptLight(int w, int h, float strength)
    {
        BeginCamera(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        _keptStrength = strength;
        DrawFloor(FloorPass.KeptLight);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        EndCamera(w, h);
    }

    private float _keptStrength;

    /// <summary>Paints the floor at rest into the picture being drawn into (<paramref name="w"/> x <paramref name="h"/>, the play area's size).</summary>
    public void PaintFloor(int w, int h)
    {
        BeginCamera(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawFloor(FloorPass.AtRest);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        EndCamera(w, h);
    }

    private enum FloorPass { Whole, AtRest, LightOnly, KeptLight }

    private void DrawFloor(FloorPass pass)
    {
        if (_floor.Count == 0) return;
        bool fade = EdgeShader() is { IsValid: true }, fading = false;
        for (int i = 0; i < _floor.Count; i++)
        {
            var f = _floor[i];
            var ws = f.S;
            float light = pass switch { FloorPass.AtRest => 0, FloorPass.KeptLight => _lightShares[i] * _keptStrength, _ => ws.Brighten };
            if (pass is FloorPass.LightOnly or FloorPass.KeptLight)
            {
                bool kept = LightKept(ws) && (pass == FloorPass.KeptLight || KeptLightInCopy);
                // Keeps its picture on the GPU while the background holds it.
                if (kept != (pass == FloorPass.KeptLight) || !Visible(ws, light)) { TouchPicture(f); continue; }
            }
            bool want = fade && !ws.additive && !ws.billboard;
            if (want != fading)
            {
                Rlgl.DrawRenderBatchActive();
                if (want) RL.BeginShaderMode(_edgeShader!.Shader); else RL.EndShaderMode();
                fading = want;
            }
            if (pass is FloorPass.LightOnly or FloorPass.KeptLight) { DrawLightOnly(f, light); continue; }
            if (light > 0 && want)
            {
                Rlgl.DrawRenderBatchActive();
                _edgeShader!.SetBrighten(light);
                DrawWorldSprite(f);
                Rlgl.DrawRenderBatchActive();
                _edgeShader.SetBrighten(0);
                continue;
            }
            DrawWorldSprite(f);
            if (light > 0) DrawBrightCopy(f);
        }
        Rlgl.DrawRenderBatchActive();
        if (fading) RL.EndShaderMode();
    }

    /// <summary>Light of this strength over the sprite adds at least half a step of colour somewhere.</summary>
    private static bool Visible(WorldSprite ws, float light)
    {
        var c = ws.color;
        return light * c.A * MathF.Max(c.R, MathF.Max(c.G, c.B)) * 255 >= 0.5f;
    }

    /// <summary>A world sprite's painting, asked for at <see cref="_spriteSide"/> along its long side (null while it is not ready).</summary>
    private Texture2D? Picture(WorldSprite ws)
    {
        var (w, h) = PictureSize(ws);
        return _sprites.Get(ws.sprite!, w, h);
    }

    private (float W, float H) PictureSize(WorldSprite ws)
    {
        float w = MathF.Max(1, ws.size.X), h = MathF.Max(1, ws.size.Y);
        float k = _spriteSide / MathF.Max(w, h);
        return (w * k, h * k);
    }

    /// <summary>
    /// Reads how bright each part of the gathered floor's pictures is (see <see cref="CellsOf"/>) for those whose
    /// paintings are on the GPU, ahead of the first beat's light: the read back and its walk over every texel took
    /// 13-16 ms of the frame the first beat lit the horizon in, a shown frame of play's first second, and the
    /// first rectangles worked out from them 6 ms more (the code's first run).
    /// </summary>
    public void ReadLightAhead()
    {
        foreach (var f in _floor)
        {
            var (w, h) = PictureSize(f.S);
            if (f.S.sprite is { } def && _sprites.OnGpu(def, w, h) && _sprites.Get(def, w, h) is { } tex) CellsOf(def, tex).Lit(1);
        }
    }

    private void TouchPicture(in SpriteItem s) => Picture(s.S);

    /// <summary>
    /// The light a floor piece adds over its picture at rest, drawn only over the parts of its picture where
    /// it adds at least half a step of colour: elsewhere the sum would round to what the background shows
    /// anyway. A track's faint body takes the beat's light only near each beat; its bright rails always do.
    /// </summary>
    private void DrawLightOnly(in SpriteItem s, float light)
    {
        var ws = s.S;
        var c = ws.color;
        var tint = UiRenderer.Premul(c.WithAlpha(Math.Clamp(c.A * light, 0, 1)));
        tint.A = 0;
        int strongest = Math.Max(tint.R, Math.Max(tint.G, tint.B));
        if (Picture(ws) is not { } tex || strongest == 0) return;
        var cells = CellsOf(ws.sprite!, tex);
        // A texel adds value * strongest / 255 steps.
        int need = (int)MathF.Ceiling(127.5f / strongest);
        var (center, ax, ay) = Corners(s);
        Rlgl.SetTexture(tex.Id);
        foreach (var (u0, v0, u1, v1) in cells.Lit(need))
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            At(center, ax, ay, u0, v0); At(center, ax, ay, u0, v1); At(center, ax, ay, u1, v1); At(center, ax, ay, u1, v0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The point of a quad (middle, half axes) at texture coordinates (u, v), v down from its top.</summary>
    private static void At(Vector3 c, Vector3 ax, Vector3 ay, float u, float v) => V(c + ax * (2 * u - 1) + ay * (1 - 2 * v), u, v);

    private readonly Dictionary<(SpriteDef, int, int), LightCells> _cells = new();

    /// <summary>How bright each part of a picture is at most, read back once per picture and size.</summary>
    private unsafe LightCells CellsOf(SpriteDef def, Texture2D tex)
    {
        var key = (def, tex.Width, tex.Height);
        if (_cells.TryGetValue(key, out var known)) return known;
        int w = tex.Width, h = tex.Height;
        int cols = Math.Min(w, 16), rows = Math.Min(h, 32);
        var max = new byte[cols * rows];
        var img = RL.LoadImageFromTexture(tex);
        try
        {
            if (img.Format == PixelFormat.UncompressedR8G8B8A8 && img.Data != null)
            {
                var px = new ReadOnlySpan<byte>(img.Data, w * h * 4);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int i = (y * w + x) * 4;
                        byte m = Math.Max(px[i], Math.Max(px[i + 1], px[i + 2]));
                        if (m == 0) continue;
                        // Filtering spreads a texel over its neighbours' cells by up to one texel.
                        for (int yy = Math.Max(0, y - 1); yy <= Math.Min(h - 1, y + 1); yy++)
                            for (int xx = Math.Max(0, x - 1); xx <= Math.Min(w - 1, x + 1); xx++)
                            {
                                int cell = yy * rows / h * cols + xx * cols / w;
                                if (max[cell] < m) max[cell] = m;
                            }
                    }
            }
            else Array.Fill(max, (byte)255);
        }
        finally { RL.UnloadImage(img); }
        return _cells[key] = new LightCells(cols, rows, max);
    }

    // ---- gathering -------------------------------------------------------------------------

    private void Collect(World world)
    {
        _opaque.Clear(); _clear.Clear(); _worldSprites.Clear(); _trails.Clear(); _emitters.Clear(); _floor.Clear();
        _time = world.Time.time;
        foreach (var r in world.Roots) Walk(r, Matrix4x4.Identity, DrawLayer.None);
    }

    /// <summary>The layer a tagged node puts its subtree in (only looked at while measuring layers).</summary>
    private static DrawLayer TaggedLayer(string tag, DrawLayer under) => tag switch
    {
        LayerTags.Player => DrawLayer.Player,
        LayerTags.Track => DrawLayer.Track,
        LayerTags.Effect => DrawLayer.Effects,
        _ => under,
    };

    private bool Shown(DrawLayer under, DrawLayer own) => (Hidden & (under != DrawLayer.None ? under : own)) == 0;

    // Nodes moved in fixed steps are drawn where the clock is, not where their last step left them.
    private static Matrix4x4 Local(Node n) =>
        Matrix4x4.CreateScale(n.localScale) * Matrix4x4.CreateFromQuaternion(n.localRotation) * Matrix4x4.CreateTranslation(n.localPosition + FixedStepMotion.LeadOf(n));

    private void Walk(Node n, in Matrix4x4 parent, DrawLayer under)
    {
        if (!n.activeInHierarchy) return;
        if (Hidden != DrawLayer.None) under = TaggedLayer(n.tag, under);
        var comps = n.components;
        // Screen-space UI lives under canvases; the UI renderer draws it.
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiCanvas) return;
        var world = Local(n) * parent;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (!b.enabled) continue;
            switch (b)
            {
                case MeshRenderer mr when Hidden == DrawLayer.None || Shown(under, mr.mesh == MeshKind.Sphere ? DrawLayer.RowBalls : DrawLayer.Marks):
                {
                    float depth = Vector3.Dot(world.Translation - _camPos, _camFwd);
                    if (mr.material.color.A >= 0.999f) _opaque.Add(new MeshItem(mr, world, depth));
                    else if (mr.material.color.A > 0.002f) _clear.Add(new MeshItem(mr, world, depth));
                    break;
                }
                case WorldSprite ws when ws.sprite != null && ws.color.A > 0.002f && (Hidden == DrawLayer.None || Shown(under, DrawLayer.Marks)):
                    (ws.Floor ? _floor : _worldSprites).Add(new SpriteItem(ws, world, Vector3.Dot(world.Translation - _camPos, _camFwd)));
                    break;
                case Trail t when t.points.Count > 1 && (Hidden & DrawLayer.Effects) == 0:
                    _trails.Add(t);
                    break;
                case ParticleEmitter e when e.particles.Count > 0 && (Hidden & DrawLayer.Effects) == 0:
                    _emitters.Add(e);
                    break;
            }
        }
        var kids = n.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], world, under);
    }

    // ---- meshes --------------------------------------------------------------------------------

    private SurfaceShader Shader(int k)
    {
        if (_shaders[k] is { } ready) return ready;
        var p = (SurfacePattern)(k % _patternCount);
        var shader = _shaders[k] = new SurfaceShader(p, roundOutline: k >= _patternCount, sphereCard: k >= 2 * _patternCount, batched: k >= 3 * _patternCount);
        _materials[k] = RL.LoadMaterialDefault();
        if (shader.IsValid) _materials[k].Shader = shader.Shader;
        else if (shader.Batched) Log.Write($"the batched balls' shader ({p}) did not compile; those balls are drawn one at a time");
        else Log.Write($"surface shader ({p}) did not compile; those meshes are drawn flat");
        return shader;
    }

    private unsafe void DrawMesh(in MeshItem m)
    {
        var mat = m.R.material;
        bool sphere = m.R.mesh == MeshKind.Sphere;
        bool round = sphere && SmoothOutlines;
        Matrix4x4 cardWorld = default, turn = default;
        Vector3 centre = default;
        float radius = 0;
        bool card = round && SphereCard(m, out cardWorld, out centre, out radius, out turn);
        int k = Math.Clamp((int)mat.pattern, 0, _patternCount - 1) + (card ? 2 * _patternCount : round ? _patternCount : 0);
        var shader = Shader(k);
        if (!_sceneSet[k])
        {
            shader.SetScene(_camPos, _scene.Light, _scene.SkyDir, _scene.Sky, _scene.Ground);
            if (card) shader.SetViewProjection(_viewProjection);
            _sceneSet[k] = true;
        }
        var c = mat.color;
        var material = _materials[k];
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        shader.SetMaterial(mat, sphere);
        if (card)
        {
            shader.SetSphere(centre, radius, turn);
            shader.SetOutline(1);
            Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(_meshes.Card(), material, Matrix4x4.Transpose(cardWorld));
            Rlgl.EnableBackfaceCulling();
            return;
        }
        int detail = Detail(m);
        shader.SetOutline(round ? OutlineGrow(m, detail) : 1);
        bool flat = m.R.mesh == MeshKind.Plane || m.World.GetDeterminant() < 0;
        if (flat) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(_meshes.Get(m.R.mesh, detail), material, Matrix4x4.Transpose(m.World));
        if (flat) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A sphere drawn on a flat card rather than as a mesh of many small triangles: a software renderer
    /// shades each triangle's 4x4 blocks of pixels whole, so a near ball's hundreds of ten-pixel triangles
    /// cost several times its pixels, where a card's few large ones cost little more than them. The card
    /// faces the camera from the sphere's centre and covers its outline (the cone of sight's width there)
    /// and a pixel more; the shader finds the sphere along each pixel's view ray. Not for spheres squashed
    /// out of round, nor ones the camera is in or nearly.
    /// </summary>
    private bool SphereCard(in MeshItem m, out Matrix4x4 cardWorld, out Vector3 centre, out float radius, out Matrix4x4 turn)
    {
        cardWorld = turn = default;
        var ax = new Vector3(m.World.M11, m.World.M12, m.World.M13);
        var ay = new Vector3(m.World.M21, m.World.M22, m.World.M23);
        var az = new Vector3(m.World.M31, m.World.M32, m.World.M33);
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        centre = m.World.Translation;
        radius = sx * 0.5f;
        if (sx <= 1e-6f || MathF.Abs(sy - sx) > sx * 1e-3f || MathF.Abs(sz - sx) > sx * 1e-3f) return false;
        var toCamera = _camPos - centre;
        float distance = toCamera.Length();
        if (distance < radius * 1.05f || m.Depth <= radius) return false;
        float seen = radius * distance / MathF.Sqrt(distance * distance - radius * radius);
        float half = (seen + m.Depth * _pixelAtDepth1) * CardOutset;
        var normal = toCamera / distance;
        var right = Vector3.Cross(_camUp, normal);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(_camRight, normal);
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(normal, right);
        cardWorld = new Matrix4x4(
            right.X * half, right.Y * half, right.Z * half, 0,
            up.X * half, up.Y * half, up.Z * half, 0,
            normal.X, normal.Y, normal.Z, 0,
            centre.X, centre.Y, centre.Z, 1);
        ax /= sx; ay /= sy; az /= sz;
        turn = new Matrix4x4(ax.X, ax.Y, ax.Z, 0, ay.X, ay.Y, ay.Z, 0, az.X, az.Y, az.Z, 0, 0, 0, 0, 1);
        return true;
    }

    /// <summary>How far the card's corners reach beyond the circle its sides touch (see <see cref="MeshFactory.Card"/>).</summary>
    private static readonly float CardOutset = 1 / MathF.Cos(MathF.PI / MeshFactory.CardSides);

    private readonly List<(float Depth, int Kind, int Index)> _layers = new();

    /// <summary>
    /// Balls, see-through meshes and world sprites together, far to near (at the same depth sprites first), so
    /// a ball's blended outline lies over whatever is behind it: the track, its row's line, its glow. Balls
    /// still write depth, against what is drawn later behind them (trails, particles). Flat solid quads fade at their borders.
    /// </summary>
    private void DrawLayered()
    {
        _layers.Clear();
        for (int i = 0; i < _opaque.Count; i++) if (Round(_opaque[i])) _layers.Add((_opaque[i].Depth, 2, i));
        for (int i = 0; i < _clear.Count; i++) _layers.Add((_clear[i].Depth, 1, i));
        for (int i = 0; i < _worldSprites.Count; i++) _layers.Add((_worldSprites[i].Depth, 0, i));
        // At the same depth (a row's outlines, which overlap between its balls) in the order they were found: by
        // depth and kind alone the sort ordered them anew whenever the list changed (a row coming into view or
        // going), and the see-through bands where they overlap changed from frame to frame with it.
        _layers.Sort((a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Index.CompareTo(b.Index));
        bool fade = EdgeShader() is { IsValid: true };
        uint shaderSet = Rlgl.GetShaderIdDefault();
        bool quadsWaiting = false;
        foreach (var (_, kind, i) in _layers)
        {
            if (kind == 2 && Batchable(_opaque[i]))
            {
                // Drawn with the balls next to it that look alike (a row's), once the run ends.
                if (_ballRun.Count > 0 && !BatchAlike(_opaque[_ballRun[0]].R.material, _opaque[i].R.material)) DrawBallRun(ref shaderSet);
                _ballRun.Add(i);
                continue;
            }
            DrawBallRun(ref shaderSet);
            if (kind == 0)
            {
                // Only flat, solid pictures reach their quad's border (the track and its rails, gates); glows
                // and billboards fade out inside theirs and keep the batch's plain shader, but for pictures of
                // rings round their middle (the balls' outlines), which are worked out from their rings.
                var ws = _worldSprites[i].S;
                var radial = Radial(ws);
                bool edge = radial == null && fade && !ws.additive && !ws.billboard;
                var want = radial?.Shader ?? (edge ? _edgeShader!.Shader : default);
                if ((want.Id == 0 ? Rlgl.GetShaderIdDefault() : want.Id) != shaderSet)
                {
                    if (want.Id == 0) RL.EndShaderMode(); else RL.BeginShaderMode(want);
                    shaderSet = want.Id == 0 ? Rlgl.GetShaderIdDefault() : want.Id;
                }
                radial?.SetPaintedSide(_spriteSide);
                if (ws.Brighten > 0 && edge)
                {
                    // Lifted in the edge shader itself rather than by a second, additive copy over it.
                    Rlgl.DrawRenderBatchActive();
                    _edgeShader!.SetBrighten(ws.Brighten);
                    DrawWorldSprite(_worldSprites[i]);
                    Rlgl.DrawRenderBatchActive();
                    _edgeShader.SetBrighten(0);
                }
                else
                {
                    bool workedOut = radial != null;
                    DrawWorldSprite(_worldSprites[i], workedOut);
                    if (ws.Brighten > 0) DrawBrightCopy(_worldSprites[i], workedOut);
                }
                quadsWaiting = true;
                continue;
            }
            // Meshes are drawn at once, quads when the batch is sent: send the quads behind this mesh first.
            if (quadsWaiting) Rlgl.DrawRenderBatchActive();
            quadsWaiting = false;
            if (kind == 1) { DrawMesh(_clear[i]); continue; }
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            DrawMesh(_opaque[i]);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
        }
        DrawBallRun(ref shaderSet);
        if (shaderSet != Rlgl.GetShaderIdDefault()) RL.EndShaderMode();
    }

    /// <summary>Balls waiting in <see cref="DrawLayered"/> to be drawn in one batch (indices into the opaque meshes).</summary>
    private readonly List<int> _ballRun = new();

    /// <summary>A ball that may be drawn in a batch with others: on a card, opaque, of a pattern that does not turn with it, its shader compiled.</summary>
    private bool Batchable(in MeshItem m)
    {
        var mat = m.R.material;
        if (!SurfaceShader.Batches(mat.pattern) || !SphereCard(m, out _, out _, out _, out _)) return false;
        return Shader(BatchedShader(mat.pattern)).IsValid;
    }

    private int BatchedShader(SurfacePattern pattern) => (int)pattern + 3 * _patternCount;

    /// <summary>Two balls' materials give the batched shader the same uniforms (their colours travel with their vertices).</summary>
    private static bool BatchAlike(Platform.Material a, Platform.Material b) =>
        ReferenceEquals(a, b) || (a.pattern == b.pattern && a.gloss == b.gloss && a.emission == b.emission
            && (a.pattern != SurfacePattern.Glow || a.secondColor == b.secondColor));

    /// <summary>Draws the waiting balls in one batch, in their order (they may overlap), writing their depth.</summary>
    private void DrawBallRun(ref uint shaderSet)
    {
        if (_ballRun.Count == 0) return;
        var material = _opaque[_ballRun[0]].R.material;
        int k = BatchedShader(material.pattern);
        var shader = Shader(k);
        Rlgl.DrawRenderBatchActive();
        if (!_sceneSet[k])
        {
            shader.SetScene(_camPos, _scene.Light, _scene.SkyDir, _scene.Sky, _scene.Ground);
            shader.SetViewProjection(_viewProjection);
            _sceneSet[k] = true;
        }
        shader.SetMaterial(material, sphere: true);
        if (shaderSet != shader.Shader.Id)
        {
            RL.BeginShaderMode(shader.Shader);
            shaderSet = shader.Shader.Id;
        }
        Rlgl.EnableDepthMask();
        foreach (int i in _ballRun)
        {
            var m = _opaque[i];
            SphereCard(m, out var card, out var centre, out float radius, out _);
            var c = m.R.material.color;
            Rlgl.CheckRenderBatchLimit(SurfaceShader.CardVertexCount);
            Rlgl.Begin(DrawMode.Triangles);
            SurfaceShader.CardVertices(_camPos, centre, radius, new Vector3(card.M11, card.M12, card.M13), new Vector3(card.M21, card.M22, card.M23),
                new Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A)));
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _ballRun.Clear();
    }

    /// <summary>The shader a world sprite's picture is worked out in instead of painted, or null: square pictures of rings round their middle.</summary>
    private RadialPictureShader? Radial(WorldSprite ws) =>
        ws.sprite is { } def && ws.size.X == ws.size.Y ? Radial(def) : null;

    private RadialPictureShader? Radial(SpriteDef def)
    {
        if (_radial.TryGetValue(def, out var known)) return known;
        RadialPictureShader? shader = null;
        if (RadialPictureShader.Read(def) is { } shapes)
        {
            shader = new RadialPictureShader(shapes);
            if (!shader.IsValid)
            {
                Log.Write($"the shader of {def.Name}'s rings did not compile; it is drawn from its painting");
                shader = null;
            }
        }
        return _radial[def] = shader;
    }

    /// <summary>Stands for a picture worked out in its shader: the batch's plain white texture.</summary>
    private static Texture2D Blank => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private QuadEdgeShader? EdgeShader()
    {
        if (_edgeShader != null) return _edgeShader;
        _edgeShader = new QuadEdgeShader();
        if (!_edgeShader.IsValid) Log.Write("the quads' edge shader did not compile; world sprites are drawn with hard edges");
        return _edgeShader;
    }

    private static bool Round(in MeshItem m) => m.R.mesh == MeshKind.Sphere;

    // How far inside the true sphere each level of detail's facets may lie (MeshFactory's slices and stacks).
    private static readonly float[] FacetInset = { Inset(32, 20), Inset(18, 11), Inset(12, 7) };
    private static float Inset(int slices, int stacks) => MathF.Cos(MathF.PI / slices) * MathF.Cos(MathF.PI / (2 * stacks));

    /// <summary>
    /// How much larger than itself a sphere is drawn so that its facets hold the whole round outline and a
    /// pixel beyond it: the smoothed edge fades out within 0.71 pixel (half a pixel, along a diagonal's
    /// derivative), and every pixel of margin more is shaded only to be cut away.
    /// </summary>
    private float OutlineGrow(in MeshItem m, int detail)
    {
        float size = MathF.Min(new Vector3(m.World.M11, m.World.M12, m.World.M13).Length(),
            MathF.Min(new Vector3(m.World.M21, m.World.M22, m.World.M23).Length(), new Vector3(m.World.M31, m.World.M32, m.World.M33).Length()));
        if (size <= 1e-6f) return 1;
        float distance = MathF.Max(Vector3.Distance(m.World.Translation, _camPos), 1e-3f);
        float pixel = distance * _pixelAtDepth1;
        return (1 + 2 * pixel / size) / FacetInset[Math.Clamp(detail, 0, FacetInset.Length - 1)];
    }

    /// <summary>Fewer triangles for meshes that are small on screen: their vertices cost the same CPU time as a near one's.</summary>
    private int Detail(in MeshItem m)
    {
        float size = MathF.Max(new Vector3(m.World.M11, m.World.M12, m.World.M13).Length(), new Vector3(m.World.M21, m.World.M22, m.World.M23).Length());
        float depth = MathF.Max(m.Depth, 1);
        // Rough height on screen as a share of the screen's height.
        float share = size / (depth * _tanHalfFov * 2);
        return share > 0.16f ? 0 : share > 0.05f ? 1 : 2;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);

    /// <summary>
    /// Soft shadows of balls, cast away from the light onto whatever lies just behind them as the camera
    /// sees it (the track), so they read as resting on it whichever way the world is laid out.
    /// </summary>
    private void DrawShadows()
    {
        var radial = Radial(_shadowDef);
        Texture2D? tex = null;
        var away = -_scene.Light;
        // The offset across the screen, away from the light.
        var across = _camRight * Vector3.Dot(away, _camRight) + _camUp * Vector3.Dot(away, _camUp);
        foreach (var m in _opaque)
        {
            if (!m.R.castShadow || m.R.mesh is not (MeshKind.Sphere or MeshKind.Capsule)) continue;
            float r = new Vector3(m.World.M11, m.World.M12, m.World.M13).Length() * 0.5f;
            if (r <= 0) continue;
            var c = m.World.Translation + _camFwd * (r * 0.85f) + across * (r * 0.45f);
            if (tex == null)
            {
                // All in one batch, in one shader: begun with the first shadow.
                if (radial != null)
                {
                    RL.BeginShaderMode(radial.Shader);
                    radial.SetPaintedSide(SoftSide);
                }
                tex = radial != null ? Blank : _shadow;
            }
            Quad(tex.Value, c, _camRight * (r * 1.5f), _camUp * (r * 1.5f), new Color(0, 0, 0, 255));
        }
        if (tex != null && radial != null) RL.EndShaderMode();
    }

    // ---- sprites, trails, particles --------------------------------------------------------------

    /// <summary>A textured quad around <paramref name="c"/> spanning ±<paramref name="ax"/> (u) and ±<paramref name="ay"/> (v, up).</summary>
    private static void Quad(Texture2D tex, Vector3 c, Vector3 ax, Vector3 ay, Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        V(c - ax + ay, 0, 0); V(c - ax - ay, 0, 1); V(c + ax - ay, 1, 1); V(c + ax + ay, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void V(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, p.Z); }

    /// <param name="workedOut">drawn in its picture's own shader (see <see cref="Radial(WorldSprite)"/>), which needs no painting</param>
    private void DrawWorldSprite(in SpriteItem s, bool workedOut = false)
    {
        var tint = UiRenderer.Premul(s.S.color);
        if (s.S.additive) tint.A = 0;
        DrawWorldSprite(s, tint, workedOut);
    }

    /// <summary>The light a brightened picture adds, as an additive copy of it: where the edge shader does not draw it.</summary>
    private void DrawBrightCopy(in SpriteItem s, bool workedOut = false)
    {
        var c = s.S.color;
        var tint = UiRenderer.Premul(c.WithAlpha(Math.Clamp(c.A * s.S.Brighten, 0, 1)));
        tint.A = 0;
        DrawWorldSprite(s, tint, workedOut);
    }

    private void DrawWorldSprite(in SpriteItem s, Color tint, bool workedOut)
    {
        var ws = s.S;
        if ((workedOut ? Blank : Picture(ws)) is not { } t) return;
        var (center, ax, ay) = Corners(s);
        float reach = Math.Clamp(ws.Reach, 0.05f, 1);
        if (ws.Hollow > 0) Ring(t, center, ax, ay, tint, Math.Min(ws.Hollow, reach * 0.95f), reach);
        else if (ws.Round) Ring(t, center, ax, ay, tint, 0, reach);
        else Quad(t, center, ax, ay, tint);
    }

    /// <summary>A world sprite's middle and half axes (u, and v up) in the world.</summary>
    private (Vector3 Center, Vector3 AxisX, Vector3 AxisY) Corners(in SpriteItem s)
    {
        var ws = s.S;
        float w = MathF.Max(1, ws.size.X), h = MathF.Max(1, ws.size.Y);
        if (ws.billboard)
        {
            float sx = new Vector3(s.World.M11, s.World.M12, s.World.M13).Length();
            float sy = new Vector3(s.World.M21, s.World.M22, s.World.M23).Length();
            return (s.World.Translation, _camRight * (w / 2 * sx), _camUp * (h / 2 * sy));
        }
        return (s.World.Translation, Vector3.TransformNormal(new Vector3(w / 2, 0, 0), s.World), Vector3.TransformNormal(new Vector3(0, h / 2, 0), s.World));
    }

    // Few sides: a software renderer shades the 4x4 pixel blocks along each triangle's edges once for every
    // triangle, and eight sides measured cheaper than sixteen. The pixels they add lie outside the picture's
    // circle (clear) or inside the hollow (covered by the ball), so the ring looks the same.
    private const int RingSides = 8;

    /// <summary>
    /// The band of a quad's picture between <paramref name="inner"/> of its half size and the circle of
    /// <paramref name="reach"/> of it (1: its inscribed circle), as a ring of quads (a disc when inner is 0): the
    /// sides' middles touch that circle, so it is held whole.
    /// </summary>
    private static void Ring(Texture2D tex, Vector3 c, Vector3 ax, Vector3 ay, Color tint, float inner, float reach = 1)
    {
        float outer = reach / MathF.Cos(MathF.PI / RingSides), step = 2 * MathF.PI / RingSides;
        Rlgl.CheckRenderBatchLimit(4 * RingSides);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < RingSides; i++)
        {
            float a0 = (i - 0.5f) * step, a1 = (i + 0.5f) * step;
            RingV(c, ax, ay, a0, outer); RingV(c, ax, ay, a1, outer); RingV(c, ax, ay, a1, inner); RingV(c, ax, ay, a0, inner);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void RingV(Vector3 c, Vector3 ax, Vector3 ay, float angle, float r)
    {
        float x = Math.Clamp(MathF.Cos(angle) * r, -1, 1), y = Math.Clamp(MathF.Sin(angle) * r, -1, 1);
        V(c + ax * x + ay * y, 0.5f + x / 2, 0.5f - y / 2);
    }

    private readonly List<(Vector3 L, Vector3 R, Color C)> _ribbon = new();

    private void DrawTrail(Trail t, double now)
    {
        var pts = t.points;
        int n = pts.Count;
        if (n < 2) return;
        // One pair of edge points per trail point, across the path's local direction, so segments join without gaps.
        _ribbon.Clear();
        for (int i = 0; i < n; i++)
        {
            var (p, born) = pts[i];
            var dir = pts[Math.Min(n - 1, i + 1)].P - pts[Math.Max(0, i - 1)].P;
            if (dir.LengthSquared() < 1e-6f) dir = _camUp;
            float age = Math.Clamp((float)((now - born) / Math.Max(1e-3f, t.time)), 0, 1);
            var side = Side(p, dir) * (t.width / 2 * (1 - age * 0.85f));
            _ribbon.Add((p - side, p + side, UiRenderer.Premul(t.colorOverLifetime.Evaluate(age))));
        }
        Rlgl.SetTexture(_softDot.Id);
        for (int i = 0; i < n - 1; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            var a = _ribbon[i];
            var b = _ribbon[i + 1];
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(a.C.R, a.C.G, a.C.B, a.C.A); V(a.L, 0, 0.5f);
            Rlgl.Color4ub(a.C.R, a.C.G, a.C.B, a.C.A); V(a.R, 1, 0.5f);
            Rlgl.Color4ub(b.C.R, b.C.G, b.C.B, b.C.A); V(b.R, 1, 0.5f);
            Rlgl.Color4ub(b.C.R, b.C.G, b.C.B, b.C.A); V(b.L, 0, 0.5f);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The ribbon's sideways unit vector at a point: across its direction, facing the camera.</summary>
    private Vector3 Side(Vector3 p, Vector3 dir)
    {
        var toCam = _camPos - p;
        var s = Vector3.Cross(dir, toCam);
        float l = s.Length();
        return l < 1e-5f ? _camRight : s / l;
    }

    private void DrawParticles(ParticleEmitter e)
    {
        foreach (var p in e.particles)
        {
            float k = p.Life <= 0 ? 1 : Math.Clamp(p.Age / p.Life, 0, 1);
            float size = e.sizeStart + (e.sizeEnd - e.sizeStart) * k;
            if (size <= 0) continue;
            var col = UiRenderer.Premul(e.colorOverLifetime.Evaluate(k));
            col.A = 0; // additive
            Quad(_softDot, p.Pos, _camRight * (size / 2), _camUp * (size / 2), col);
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var s in _shaders) s?.Dispose();
        _edgeShader?.Dispose();
        foreach (var s in _radial.Values) s?.Dispose();
        if (_softDotTex is { } dot) RL.UnloadTexture(dot);
        if (_shadowTex is { } shadow) RL.UnloadTexture(shadow);
    }
}
