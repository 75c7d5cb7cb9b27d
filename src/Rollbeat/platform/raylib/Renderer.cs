using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>Draws one frame of a world: black bars, the camera's background, the 3D world, then the screen UI.</summary>
internal sealed class Renderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly SpriteTextures _sprites;
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;

    /// <param name="artCacheDir">where painted sprites are kept between runs (null: painted every run)</param>
    /// <param name="twoChannelText">text atlases as raylib makes them (see <see cref="FontSet"/>)</param>
    public Renderer(string? artCacheDir, bool twoChannelText = false)
    {
        var fontDir = Path.Combine(Resources.Root, "Fonts");
        _fonts = new FontSet(fontDir, twoChannelText);
        _sprites = new SpriteTextures(_fonts, artCacheDir == null ? null : new ArtCache(artCacheDir, FontStamp(fontDir)));
        _world = new WorldRenderer(_sprites);
        _ui = new UiRenderer(_fonts, _sprites);
    }

    /// <summary>Text in sprites is cut from the fonts: stored sprites are kept only for the same font files.</summary>
    private static string FontStamp(string dir)
    {
        try { return string.Join(";", Directory.GetFiles(dir).Order().Select(f => $"{Path.GetFileName(f)}:{new FileInfo(f).Length}")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>The 3D world's edges smoothed in its shaders (on unless measuring without).</summary>
    public bool SmoothEdges { get => _world.SmoothOutlines; set => _world.SmoothOutlines = value; }

    /// <summary>Parts of play's frame left undrawn, for measuring what each costs (see <see cref="LayerTurns"/>).</summary>
    public DrawLayer Hidden { get => _world.Hidden; set => _world.Hidden = value; }

    /// <summary>Pictures of a size that fit into a cached picture, painted from stored art when possible (the window's icon).</summary>
    internal Painting SmallPicture(SpriteDef def, int size) => _sprites.LoadOrPaint(def, size, size);

    private readonly ShownFrame _shown = new();
    private long _frames;
    private readonly StillLayer _still = new();

    /// <summary>
    /// Draws the frame, or, when <paramref name="mayKeep"/> and the window already shows exactly this frame
    /// (a full-screen panel hides the world and nothing on it changed), draws nothing and returns false: the
    /// shown picture stays, and the software renderer is spared painting it again.
    /// </summary>
    public bool Draw(World world, Letterbox lb, bool mayKeep = false)
    {
        long standInsBefore = _sprites.StandIns;
        try { return DrawFrame(world, lb, mayKeep); }
        finally { LastFrameWhole = _sprites.StandIns == standInsBefore; }
    }

    /// <summary>The last frame drew every sprite from its own painting (none was missing or stood in for).</summary>
    public bool LastFrameWhole { get; private set; }

    private bool _newScene;

    /// <summary>
    /// A new scene was built: its first drawn frame draws what shows and nothing ahead (the pictures under a
    /// cover, the backdrops to come), which the frames after it get ready instead.
    /// </summary>
    public void SceneReplaced() => _newScene = true;

    /// <summary>The last frame drew the 3D world with nothing covering the whole screen (play, or its start).</summary>
    public bool LastFrameShowedWorld { get; private set; }

    private bool DrawFrame(World world, Letterbox lb, bool mayKeep)
    {
        _sprites.BeginFrame();
        LastFrameShowedWorld = false;
        // The font atlases go to the GPU one a frame from the second frame on, ahead of the first text.
        if (++_frames > 1) _fonts.UploadOneAhead();
        _backdropShown = false;
        var cam = MainCamera(world);
        bool draw3d = cam != null && cam.drawWorld && cam.isActiveAndEnabled;
        var clear = cam?.clearColor ?? Color4.FromHex(0x101020);
        var items = world.Ui.Build();
        // A full-screen opaque panel (a menu's background) hides the world and everything before it.
        int cover = _ui.LastFullScreenCover(items, lb);
        int screenW = RL.GetScreenWidth(), screenH = RL.GetScreenHeight();
        int unchanged = cover >= 0 ? _shown.UnchangedTail(items, cover, lb, screenW, screenH) : 0;
        if (mayKeep && cover >= 0 && _shown.Complete && unchanged == items.Count - cover)
        {
            _sprites.PaintAhead(UiRenderer.SpritesToDraw(items, 0, lb).Take(cover));
            _sprites.PaintAhead(UiRenderer.GrownSpritesToDraw(items, 0, lb));
            if (!draw3d) StoreHiddenAhead(world, lb);
            if (cam != null) GetBackdropReady(cam, lb);
            if (draw3d) WarmPlay(world, cam!, clear, lb);
            else RehearseUnder(items, cover, lb, screenW, screenH);
            _sprites.KeepShown();
            return false;
        }
        RL.ClearBackground(Color.Black);
        UiRenderer.SpritesToDraw(items, Math.Max(0, cover), lb, _wanted);
        _sprites.Prepaint(_wanted);
        long standIns = _sprites.StandIns;
        bool ahead = !_newScene;
        _newScene = false;
        if (cover > 0 && ahead) _sprites.PaintAhead(UiRenderer.SpritesToDraw(items, 0, lb).Take(cover));
        // A button the pointer comes to rest on grows a little: its pictures at that size are got ready too.
        if (cover >= 0 && ahead) _sprites.PaintAhead(UiRenderer.GrownSpritesToDraw(items, 0, lb));
        if (cover >= 0 && ahead && !draw3d) StoreHiddenAhead(world, lb);
        // The play scene's backdrops after the screen's own pictures: a menu under the start-up cover is
        // shown before any level is.
        if (cam != null && ahead) GetBackdropReady(cam, lb);
        if (cover < 0)
        {
            // The first frame of play: the level's loading is done and its garbage can go before play's own
            // first frames add theirs (see ManagedHeap), unless it went under the loading cover already.
            long worldFor = draw3d ? _sprites.WorldShown() : -1;
            if (worldFor == 0 && _heap.TidyIfWorthIt())
                Log.Write($"memory: sprites on the GPU {_sprites.Pixels / 1e6:0.00} M pixels in {_sprites.Count} pictures, {_sprites.InFlight} on their way");
            // The menu's still picture and a cover's picture (window-sized, 2 MB each at 540x960) are not drawn
            // while the world plays: they go a second in and are made again when a screen needs them.
            if (worldFor == 60) LetGoScreenPictures();
            if (draw3d) _warmFrames = 0;
            LastFrameShowedWorld = draw3d;
            if (draw3d) _world.Gather(world, cam!, lb);
            _world.FloorInBackground = false;
            if ((Hidden & DrawLayer.Background) == 0) DrawBackground(draw3d ? cam : null, clear, lb, floor: draw3d);
            if (draw3d) _world.Draw(lb, RL.GetRenderHeight());
            if ((Hidden & DrawLayer.Hud) == 0) _ui.Draw(items, lb);
            _shown.Forget();
            _still.Forget();
            _rehearsal.Forget();
        }
        else if (items.Count - cover < StillLayer.MinItems) _ui.Draw(items, lb, cover); // a cover of a few pieces: the still picture is left as it is
        else _still.Draw(_ui, _sprites, items, cover, _shown.UnchangedRun(items, cover, lb, screenW, screenH), lb, screenW, screenH);
        // The bars show the theme's picture behind the world, or a menu's full-screen panel.
        bool barsFilled = _backdropShown ? _bars.Draw(_backdropCache.Texture, lb)
            : cover >= 0 && BarArt.HasBars(lb) && CoverPicture(items[cover], lb) is { } panel && _bars.Draw(panel, lb);
        if (!barsFilled) DrawBars(lb);
        // A frame drawn with stand-ins for sprites still being painted is drawn again when they are ready.
        if (cover >= 0) _shown.Keep(items, cover, lb, screenW, screenH, complete: _sprites.StandIns == standIns);
        return true;
    }

    private void LetGoScreenPictures()
    {
        _still.LetGo();
        if (!_coverValid) return;
        RL.UnloadRenderTexture(_coverCache);
        _coverValid = false;
        _coverKey = default;
    }

    private RenderTexture2D _coverCache;
    private bool _coverValid;
    private (SpriteDef? Sprite, Color4 Color, Vector2 Size) _coverKey;
    private readonly List<UiDrawItem> _coverItem = new();

    /// <summary>A full-screen panel painted alone into a picture of the play area's size (kept while it stays the same), for the bars.</summary>
    private Texture2D? CoverPicture(UiDrawItem item, Letterbox lb)
    {
        if (item.Graphic is not UiSprite { sprite: { } def } sprite) return null;
        int w = Math.Max(1, (int)MathF.Round(lb.Width)), h = Math.Max(1, (int)MathF.Round(lb.Height));
        var key = (def, sprite.color, item.Size);
        if (RenderPicture.Fit(ref _coverCache, ref _coverValid, w, h, TextureFilter.Bilinear)) _coverKey = default;
        if (_coverKey != key)
        {
            long standIns = _sprites.StandIns;
            RL.BeginTextureMode(_coverCache);
            RL.ClearBackground(Color.Black);
            _coverItem.Clear();
            _coverItem.Add(item with { Clip = null });
            _ui.Draw(_coverItem, new Letterbox(0, 0, w / InputState.VirtualWidth));
            RL.EndTextureMode();
            // Painted with a stand-in: paint it again next frame.
            _coverKey = _sprites.StandIns == standIns ? key : default;
            _bars.Changed();
        }
        return _coverCache.Texture;
    }

    /// <summary>
    /// The main camera if it belongs to this world, else the first active camera in it (a camera left
    /// over from an earlier game in the same process must not draw this one).
    /// </summary>
    private static CameraView? MainCamera(World world)
    {
        var main = CameraView.MainOf(world);
        if (main != null && main.isActiveAndEnabled && InWorld(main.node, world)) return main;
        foreach (var r in world.Roots)
        {
            if (!r.activeInHierarchy) continue;
            var c = r.GetComponentsInChildren<CameraView>(includeInactive: false).FirstOrDefault(c => c.isActiveAndEnabled);
            if (c != null) return c;
        }
        return null;
    }

    private static bool InWorld(Node n, World world)
    {
        var root = n;
        while (root.parent != null) root = root.parent;
        foreach (var r in world.Roots) if (r == root) return true;
        return false;
    }

    /// <summary>The clear colour with a gentle vertical light, so an empty sky is not flat.</summary>
    private static void DrawBackdrop(Letterbox lb, Color4 c)
    {
        var top = Color4.Lerp(c, Color4.White, 0.10f).WithAlpha(1);
        var bottom = c.Scale(0.72f).WithAlpha(1);
        RL.DrawRectangleGradientV((int)MathF.Floor(lb.OffsetX), (int)MathF.Floor(lb.OffsetY), (int)MathF.Ceiling(lb.Width) + 1, (int)MathF.Ceiling(lb.Height) + 1,
            UiRenderer.Premul(top), UiRenderer.Premul(bottom));
    }

    private readonly List<UiDrawItem> _backdropItems = new();
    private readonly List<(SpriteDef? sprite, Color4 color, float fill)> _backdropKey = new(), _key = new();
    private RenderTexture2D _backdropCache;
    private bool _backdropValid, _backdropShown;
    private readonly BarArt _bars = new();
    /// <summary>The world's floor pieces painted into the cached picture (none: it holds no floor).</summary>
    private readonly List<WorldRenderer.FloorPiece> _floorPainted = new();

    /// <summary>
    /// The clear colour's gradient and the camera's screen-filling pictures (the gameplay themes),
    /// painted into one cached picture while they stay the same, so a still background costs one
    /// copy per frame instead of a layer per picture. While only the top picture's colour changes from
    /// frame to frame (a theme fading out over the next), the picture holds the layers under it and the
    /// top one is drawn over the copy, rather than everything painted again every frame of the fade.
    /// </summary>
    private void DrawBackground(CameraView? cam, Color4 clear, Letterbox lb, bool floor = false)
    {
        _key.Clear();
        _key.Add((null, clear, 0));
        _backdropItems.Clear();
        var full = new Vector2(InputState.VirtualWidth, InputState.VirtualHeight);
        if (cam != null)
            foreach (var s in cam.backdrop)
                if (s.isActiveAndEnabled && s.sprite != null && s.color.A > 0.002f)
                {
                    _key.Add((s.sprite, s.color, s.fill));
                    _backdropItems.Add(new UiDrawItem(s, full / 2, full, 0, null, 1));
                }
        var top = _key[^1];
        bool fading = _key.Count > 1 && top.sprite == _lastTop.sprite && top != _lastTop;
        _lastTop = top;
        if (_key.Count == 1) { DrawBackdrop(lb, clear); return; }

        int w = Math.Max(1, (int)MathF.Round(lb.Width)), h = Math.Max(1, (int)MathF.Round(lb.Height));
        if (RenderPicture.Fit(ref _backdropCache, ref _backdropValid, w, h, TextureFilter.Bilinear)) _backdropKey.Clear();
        // Held in the picture: every layer, or while the top one fades all those under it.
        int held = _key.Count;
        if (!Holds(held) && fading) held--;
        // The world's floor joins a whole picture while it keeps its place on screen; while it moves, or a
        // picture fades over the others, it is drawn over the copy instead.
        bool withFloor = floor && held == _key.Count && _world.FloorStill;
        bool floorHeld = withFloor ? WorldRenderer.SameFloor(_world.Floor, _floorPainted) : _floorPainted.Count == 0;
        if (!Holds(held) || !floorHeld) Paint(held, w, h, held == _key.Count, withFloor, lb);
        _world.FloorInBackground = floor && _floorPainted.Count > 0;
        _backdropShown = true;
        int x = (int)MathF.Round(lb.OffsetX), y = (int)MathF.Round(lb.OffsetY), fbH = RL.GetRenderHeight();
        if (RL.GetRenderWidth() == RL.GetScreenWidth() && fbH == RL.GetScreenHeight())
        {
            // Copied pixel for pixel: no texture sampling nor blending.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, _backdropCache.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, w, h, x, fbH - y - h, x + w, fbH - y, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        }
        else
        {
            // Render textures are stored upside down.
            var tex = _backdropCache.Texture;
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        }
        // The fading picture over the copy of those under it.
        if (held < _key.Count) _ui.Draw(_backdropItems, lb, held - 1);
    }

    /// <summary>The cached picture holds exactly the first <paramref name="layers"/> layers of this frame's background.</summary>
    private bool Holds(int layers)
    {
        if (_backdropKey.Count != layers) return false;
        for (int i = 0; i < layers; i++) if (_backdropKey[i] != _key[i]) return false;
        return true;
    }

    /// <summary>Paints the gradient and the pictures of the first <paramref name="layers"/> layers into the cached picture, and the world's floor over them when asked.</summary>
    private void Paint(int layers, int w, int h, bool marksBars, bool withFloor, Letterbox lb)
    {
        var inside = new Letterbox(0, 0, w / InputState.VirtualWidth);
        RL.BeginTextureMode(_backdropCache);
        RL.ClearBackground(Color.Black);
        DrawBackdrop(inside, _key[0].color);
        long standIns = _sprites.StandIns;
        _ui.Draw(_backdropItems, inside, 0, layers - 1);
        RL.EndTextureMode();
        // The bars keep the whole picture through a fade and take the next one when it is whole again; they
        // show the theme's picture alone, so they are blurred from it before the floor joins it.
        if (marksBars && withFloor && BarArt.HasBars(lb)) _bars.Blur(_backdropCache.Texture);
        else if (marksBars) _bars.Changed();
        _floorPainted.Clear();
        if (withFloor)
        {
            RL.BeginTextureMode(_backdropCache);
            _world.PaintFloor(w, h);
            RL.EndTextureMode();
            _floorPainted.AddRange(_world.Floor);
        }
        _backdropKey.Clear();
        // Painted with a stand-in for a sprite not yet painted at this size: paint it again next frame.
        if (_sprites.StandIns == standIns) _backdropKey.AddRange(_key.Take(layers));
    }

    private (SpriteDef? sprite, Color4 color, float fill) _lastTop;

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // Raylib-cs declares this one without its arguments.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>
    /// Play's first frame, rehearsed under a cover whose shown frame is kept (nothing is swapped, so what is
    /// drawn here is never seen and the cover stays as it was): the software renderer builds its copy of the
    /// background into the window and the world's shaders on first use (40-55 and 25-35 ms), and the level's
    /// loading leaves garbage for the heap's tidy. One step a kept frame: the background copied whole (a
    /// one-pixel copy does not build the same code), then the world drawn into one pixel, again half a second
    /// later for meshes that arrived meanwhile, and the tidy looked at in every other kept frame.
    /// </summary>
    private void WarmPlay(World world, CameraView cam, Color4 clear, Letterbox lb)
    {
        long step = _warmFrames++;
        if (step == 0) DrawBackground(cam, clear, lb);
        else if (step is 1 or 31)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, 1, 1);
            _world.Draw(world, cam, lb, RL.GetRenderHeight());
            Rlgl.DisableScissorTest();
        }
        else
        {
            // The screen the cover hides (the menu) is not shown again before the level ends.
            _sprites.LetGoScreenLeft();
            _heap.TidyIfWorthIt();
        }
    }

    private readonly ShownFrame _rehearsal = new();
    private readonly List<UiDrawItem> _under = new();
    private long _rehearsedAt = long.MinValue / 2;

    /// <summary>Kept frames between two looks at the screen under a cover (a rehearsal paints about a screenful).</summary>
    private const int RehearseEvery = 8;

    /// <summary>
    /// The screen waiting under a cover (the menu under the start-up cover or the loading cover), drawn in a
    /// frame whose shown picture is kept (nothing is swapped, so none of it is seen) as its first frame will
    /// draw it once the cover goes: its still pieces painted into the still picture, the rest drawn over it.
    /// The software renderer then meets each picture and the still picture's copy here rather than in that
    /// first frame (which drew 25-50 ms without it), and that frame finds the still picture ready. Done once
    /// every picture of the screen is on the GPU, and again only when the still picture no longer holds it.
    /// </summary>
    private void RehearseUnder(IReadOnlyList<UiDrawItem> items, int cover, Letterbox lb, int screenW, int screenH)
    {
        if (cover <= 0 || _frames - _rehearsedAt < RehearseEvery) return;
        _under.Clear();
        for (int i = 0; i < cover; i++) _under.Add(items[i]);
        int screen = _ui.LastFullScreenCover(_under, lb);
        if (screen < 0 || !_sprites.AllOnGpu(UiRenderer.SpritesToDraw(_under, screen, lb))) return;
        _rehearsedAt = _frames;
        // Pieces that look as they did at the last look are the ones that stay still (turning rays do not).
        var still = _rehearsal.UnchangedRun(_under, screen, lb, screenW, screenH);
        _rehearsal.Keep(_under, screen, lb, screenW, screenH, complete: true);
        if (still.End - still.Start < StillLayer.MinItems || _still.Holds(_under, screen, lb, screenW, screenH)) return;
        _still.Draw(_ui, _sprites, _under, screen, still, lb, screenW, screenH);
        Rlgl.DrawRenderBatchActive();
    }

    private long _hiddenStoredAt = long.MinValue / 2;
    private readonly List<(SpriteDef, float, float)> _hiddenSprites = new();

    /// <summary>
    /// Now and then, on a screen without the world, the pictures of its hidden panels (the shop, the settings,
    /// the dialogs) as they would show are stored in the art cache at the lowest priority, without holding them:
    /// the first opening of a panel then loads its pictures instead of painting them while it springs up.
    /// </summary>
    private void StoreHiddenAhead(World world, Letterbox lb)
    {
        if (_frames - _hiddenStoredAt < 60) return;
        _hiddenStoredAt = _frames;
        _hiddenSprites.Clear();
        foreach (var it in world.Ui.BuildHidden())
            if (it.Graphic is UiSprite { sprite: { } def }) _hiddenSprites.Add((def, it.Size.X * lb.Scale, it.Size.Y * lb.Scale));
        _sprites.Warm(_hiddenSprites);
    }

    /// <summary>Kept frames since the world was last shown (the steps of <see cref="WarmPlay"/>).</summary>
    private long _warmFrames;

    private readonly List<(SpriteDef, float, float)> _ahead = new(), _wanted = new();
    private readonly ManagedHeap _heap = new();

    /// <summary>
    /// Paints (or loads) the pictures of the screen <paramref name="world"/> shows first, while the window is
    /// still opening (off the main thread, before any GL call): only pictures without text, whose letters
    /// would need the font atlases on the GPU. The first frame then finds them ready to upload.
    /// </summary>
    internal void PaintFirstScreen(World world, Letterbox lb) =>
        _sprites.PaintNow(UiRenderer.SpritesToDraw(world.Ui.Build(), 0, lb).Where(s => !s.Item1.Ops.Any(op => op is TextOp)));

    /// <summary>
    /// Every picture the backdrop may be given is stored ahead, and those of the sets it shows now (the next
    /// theme's among them) are loaded and uploaded before the theme changes.
    /// </summary>
    private void GetBackdropReady(CameraView cam, Letterbox lb)
    {
        float w = Math.Max(1, MathF.Round(lb.Width)), h = Math.Max(1, MathF.Round(lb.Height));
        _ahead.Clear();
        foreach (var set in cam.backdropSets) foreach (var def in set.All) _ahead.Add((def, w, h));
        _sprites.Warm(_ahead);
        _ahead.Clear();
        foreach (var s in cam.backdrop)
            if (s.spriteSet is { } set) foreach (var def in set.All) _ahead.Add((def, w, h));
        _sprites.PaintAhead(_ahead);
    }

    /// <summary>Covers whatever spilled past the virtual screen with the letterbox bars.</summary>
    private static void DrawBars(Letterbox lb)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        int x0 = (int)MathF.Floor(lb.OffsetX), y0 = (int)MathF.Floor(lb.OffsetY);
        int x1 = (int)MathF.Ceiling(lb.OffsetX + lb.Width), y1 = (int)MathF.Ceiling(lb.OffsetY + lb.Height);
        if (x0 > 0) RL.DrawRectangle(0, 0, x0, h, Color.Black);
        if (x1 < w) RL.DrawRectangle(x1, 0, w - x1, h, Color.Black);
        if (y0 > 0) RL.DrawRectangle(0, 0, w, y0, Color.Black);
        if (y1 < h) RL.DrawRectangle(0, y1, w, h - y1, Color.Black);
    }

    public void Dispose()
    {
        if (_backdropValid) RL.UnloadRenderTexture(_backdropCache);
        if (_coverValid) RL.UnloadRenderTexture(_coverCache);
        _bars.Dispose();
        _still.Dispose();
        _world.Dispose();
        _sprites.Dispose();
        _fonts.Dispose();
    }
}
