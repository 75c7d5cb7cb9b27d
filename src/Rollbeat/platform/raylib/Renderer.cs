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
        (_bars, _nextBars) = (new BarArt(_barsShown), new BarArt(_barsShown));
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
        _marks = FrameMarks.None;
        try { return DrawFrame(world, lb, mayKeep); }
        finally
        {
            LastFrameWhole = _sprites.StandIns == standInsBefore;
            if (!LastFrameWhole) _marks |= FrameMarks.StoodIn;
            if (_sprites.UploadedThisFrame > 0) _marks |= FrameMarks.SpritesUploaded;
            if (_sprites.WaitedThisFrame) _marks |= FrameMarks.PaintingWaited;
            LastFrameMarks = _marks;
        }
    }

    private FrameMarks _marks;

    /// <summary>What the last frame did beyond drawing what it shows (for the frame log).</summary>
    public FrameMarks LastFrameMarks { get; private set; }

    /// <summary>The last frame drew every sprite from its own painting (none was missing or stood in for).</summary>
    public bool LastFrameWhole { get; private set; }

    private bool _newScene;

    /// <summary>
    /// A new scene was built: its first drawn frame draws what shows and nothing ahead (the pictures under a
    /// cover, the backdrops to come), which the frames after it get ready instead, its hidden panels' pictures
    /// first (the backdrops of play are needed later than a panel of the first screen).
    /// </summary>
    public void SceneReplaced()
    {
        _newScene = true;
        _hiddenStoredAt = long.MinValue / 2;
    }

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
        if (!draw3d)
        {
            _worldSeen = false;
            _lightLevels.LetGo();
        }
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
            // Nothing is drawn in this frame: room to upload the pictures of the panels held ready.
            if (!draw3d) _sprites.HoldReady(_heldSprites, upload: true);
            if (cam != null) GetBackdropReady(cam, lb, hold: draw3d);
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
        if (cover >= 0 && ahead && !draw3d)
        {
            StoreHiddenAhead(world, lb);
            _sprites.HoldReady(_heldSprites, upload: false);
        }
        // The play scene's backdrops after the screen's own pictures: a menu under the start-up cover is
        // shown before any level is.
        if (cam != null && ahead) GetBackdropReady(cam, lb, hold: draw3d);
        if (cover >= 0 && draw3d && !_worldSeen) _sprites.LetGoScreenLeft(CoveredIdleFrames);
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
            if (draw3d) (_warmFrames, _worldSeen) = (0, true);
            // Elements waiting to pop up (a won star) have every size of their growth got ready meanwhile.
            var popping = world.Ui.Popping;
            for (int i = 0; i < popping.Count; i++)
                if (popping[i].Item is { Graphic: UiSprite { sprite: { } def } } it) _sprites.PaintAheadGrowing(def, it.Size.X * lb.Scale, it.Size.Y * lb.Scale, popping[i].Peak);
            LastFrameShowedWorld = draw3d;
            if (draw3d) _world.Gather(world, cam!, lb);
            _world.FloorInBackground = _world.KeptLightInCopy = false;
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
    private readonly List<(SpriteDef? sprite, Color4 color, float fill)> _key = new(), _shownKey = new();
    /// <summary>The layers the cached picture holds: the gradient and those from the lowest one that shows (see <see cref="ShownLayers"/>).</summary>
    private List<(SpriteDef? sprite, Color4 color, float fill)> _backdropKey = new();
    private RenderTexture2D _backdropCache;
    private bool _backdropValid, _backdropShown;
    private readonly BarsPicture _barsShown = new();
    private BarArt _bars, _nextBars;
    private readonly FloorLightLevels _lightLevels = new();
    /// <summary>How many times the cached picture has been painted or taken from the next one.</summary>
    private long _backdropPainting;
    /// <summary>The world's floor pieces painted into the cached picture (none: it holds no floor).</summary>
    private List<WorldRenderer.FloorPiece> _floorPainted = new();

    /// <summary>
    /// The background as it will be once its top picture has faded out (the layers under it and the floor at
    /// rest), painted ahead a band a frame while the background stands still. A fade of the top picture is
    /// then the cached picture with this one laid over it at the fade's share, and the fade's end takes this
    /// one whole: the background is not painted anew as a fade begins and as it ends (4-7 ms of drawing in
    /// one frame each), nor the floor drawn live through the fade.
    /// </summary>
    private RenderTexture2D _nextCache;
    private bool _nextValid, _nextBlurred;
    private List<(SpriteDef? sprite, Color4 color, float fill)> _nextKey = new();
    private List<WorldRenderer.FloorPiece> _nextFloor = new();
    private int _nextSteps, _heldFor;
    private bool _mixedOnce;

    /// <summary>Bands the next picture's layers and then its floor are painted in, one a frame.</summary>
    private const int NextBands = 12;
    /// <summary>The layers' bands, the bars' blur of them, the floor's bands.</summary>
    private const int NextSteps = 2 * NextBands + 1;
    /// <summary>Frames the background must stand as it is before the next picture is begun (a fade's end changes the layers twice in a few frames).</summary>
    private const int NextAfterFrames = 8;

    /// <summary>
    /// The clear colour's gradient and the camera's screen-filling pictures (the gameplay themes),
    /// painted into one cached picture while they stay the same, so a still background costs one
    /// copy per frame instead of a layer per picture. While the top picture fades out over the ones under it
    /// (a theme fading to the next), the picture of those under it is laid over the copy at the fade's share
    /// once it is painted (see <see cref="_nextCache"/>); otherwise the cached picture holds the layers under
    /// the fading one and the top one is drawn over the copy.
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
        if (RenderPicture.Fit(ref _nextCache, ref _nextValid, w, h, TextureFilter.Bilinear)) { _nextKey.Clear(); _nextSteps = 0; }
        int layers = _key.Count;
        bool floorStill = floor && _world.FloorStill;
        // The top picture has faded out (or was taken away) to what the next picture holds: it takes its place.
        if (floorStill && NextHolds(layers, w, h, lb) && !HoldsShown(_backdropKey, layers, w, h)) TakeNext();
        bool mixed = floorStill && top.color.A < 1 && MixesToNext(w, h, lb);
        // Held in the picture: every layer, or while the top one fades all those under it.
        int held = layers;
        if (!mixed && !HoldsShown(_backdropKey, held, w, h) && fading) held--;
        // The world's floor joins a whole picture while it keeps its place on screen; while it moves, or a
        // picture fades over the others, it is drawn over the copy instead.
        bool withFloor = floor && held == layers && floorStill;
        bool floorHeld = withFloor || mixed ? WorldRenderer.SameFloor(_world.Floor, _floorPainted) : _floorPainted.Count == 0;
        bool painted = !mixed && (!HoldsShown(_backdropKey, held, w, h) || !floorHeld);
        if (painted) Paint(held, w, h, held == layers, withFloor, lb);
        if (painted) _marks |= FrameMarks.BackgroundPainted;
        if (floor && _floorPainted.Count == 0) _marks |= FrameMarks.FloorLive;
        if (mixed) _marks |= FrameMarks.FadeMixed;
        else if (held < layers) _marks |= FrameMarks.FadeOverCopy;
        _heldFor = painted || mixed ? 0 : _heldFor + 1;
        _world.FloorInBackground = floor && _floorPainted.Count > 0;
        _backdropShown = true;
        int x = (int)MathF.Round(lb.OffsetX), y = (int)MathF.Round(lb.OffsetY), fbH = RL.GetRenderHeight();
        if (RL.GetRenderWidth() == RL.GetScreenWidth() && fbH == RL.GetScreenHeight())
        {
            // The track's beat light is in the picture copied, at the nearest of a few strengths, while no fade
            // is laid over it.
            var copied = _backdropCache;
            if (!mixed && _world.FloorInBackground && _lightLevels.For(_world, _backdropCache, _backdropPainting, w, h) is { } lit)
                (copied, _world.KeptLightInCopy) = (lit, true);
            // Copied pixel for pixel: no texture sampling nor blending.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, copied.Id);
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
        if (mixed)
        {
            if (!_mixedOnce) Log.Write("background: a fade drawn as the still picture and the next one painted ahead, mixed");
            _mixedOnce = true;
            // Both pictures hold the floor at rest; the fade mixes them as it would the pictures under the floor.
            var tex = _nextCache.Texture;
            var share = new Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(MathF.Round((1 - top.color.A) * 255), 0, 255));
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, share);
        }
        // The fading picture over the copy of those under it.
        else if (held < layers) _ui.Draw(_backdropItems, lb, held - 1);
        else if (withFloor && _heldFor >= NextAfterFrames && _backdropKey.Count > 0) PaintNextStep(layers - 1, w, h, lb);
    }

    /// <summary>
    /// The first <paramref name="layers"/> layers as they show: the gradient, and the layers from the last one
    /// at full strength whose painting covers every pixel (those under it are hidden, whichever they are).
    /// </summary>
    private void ShownLayers(List<(SpriteDef? sprite, Color4 color, float fill)> into, int layers, int w, int h)
    {
        into.Clear();
        into.Add(_key[0]);
        int from = 1;
        // The size the pictures are drawn at into the cached picture (as UiRenderer asks for them).
        float scale = w / InputState.VirtualWidth, drawW = InputState.VirtualWidth * scale, drawH = InputState.VirtualHeight * scale;
        for (int i = layers - 1; i >= 1; i--)
        {
            var l = _key[i];
            if (l.color.A >= 1 && l.fill >= 1 && _sprites.IsOpaqueOnGpu(l.sprite!, drawW, drawH)) { from = i; break; }
        }
        for (int i = from; i < layers; i++) into.Add(_key[i]);
    }

    /// <summary>Whether <paramref name="held"/> is the first <paramref name="layers"/> layers of this frame's background as they show.</summary>
    private bool HoldsShown(List<(SpriteDef? sprite, Color4 color, float fill)> held, int layers, int w, int h)
    {
        if (held.Count == 0) return false;
        ShownLayers(_shownKey, layers, w, h);
        if (held.Count != _shownKey.Count) return false;
        for (int i = 0; i < held.Count; i++) if (held[i] != _shownKey[i]) return false;
        return true;
    }

    /// <summary>The next picture is painted whole, of the first <paramref name="layers"/> layers and the floor as it is now, and the bars can take it.</summary>
    private bool NextHolds(int layers, int w, int h, Letterbox lb) =>
        _nextSteps == NextSteps && (_nextBlurred || !BarArt.HasBars(lb)) && WorldRenderer.SameFloor(_world.Floor, _nextFloor) && HoldsShown(_nextKey, layers, w, h);

    /// <summary>The top layer fades over a cached picture holding it at full strength, to the next picture of the layers under it.</summary>
    private bool MixesToNext(int w, int h, Letterbox lb)
    {
        if (_backdropKey.Count == 0 || !WorldRenderer.SameFloor(_world.Floor, _floorPainted) || !NextHolds(_key.Count - 1, w, h, lb)) return false;
        var top = _key[^1];
        _key[^1] = (top.sprite, top.color.WithAlpha(1), top.fill);
        bool holds = HoldsShown(_backdropKey, _key.Count, w, h);
        _key[^1] = top;
        return holds;
    }

    /// <summary>The next picture becomes the cached one (with its bars' blur); the old one is painted over for the picture after.</summary>
    private void TakeNext()
    {
        (_backdropCache, _nextCache) = (_nextCache, _backdropCache);
        _backdropPainting++;
        (_backdropKey, _nextKey) = (_nextKey, _backdropKey);
        (_floorPainted, _nextFloor) = (_nextFloor, _floorPainted);
        if (_nextBlurred) (_bars, _nextBars) = (_nextBars, _bars);
        else _bars.Changed();
        _nextKey.Clear();
        _nextSteps = 0;
        _nextBlurred = false;
        _heldFor = 0;
    }

    /// <summary>
    /// One step of painting the next picture, of the first <paramref name="layers"/> layers (those under the top
    /// one): a band of its layers, the bars' blur of them, or a band of the floor at rest over them. Begun again
    /// whenever what it is to hold changes, or a sprite was stood in for.
    /// </summary>
    private void PaintNextStep(int layers, int w, int h, Letterbox lb)
    {
        ShownLayers(_shownKey, layers, w, h);
        bool same = _nextKey.Count == _shownKey.Count && WorldRenderer.SameFloor(_world.Floor, _nextFloor);
        for (int i = 0; same && i < _shownKey.Count; i++) same = _nextKey[i] == _shownKey[i];
        if (!same)
        {
            _nextKey.Clear();
            _nextKey.AddRange(_shownKey);
            _nextFloor.Clear();
            _nextFloor.AddRange(_world.Floor);
            _nextSteps = 0;
            _nextBlurred = false;
        }
        if (_nextSteps >= NextSteps) return;
        _marks |= FrameMarks.NextPictureStep;
        int step = _nextSteps;
        if (step == NextBands)
        {
            // The bars show the theme's pictures alone: blurred before the floor joins them.
            _nextBlurred = BarArt.HasBars(lb);
            if (_nextBlurred) _nextBars.Blur(_nextCache.Texture);
            _nextSteps++;
            return;
        }
        bool floorBand = step > NextBands;
        int band = floorBand ? step - NextBands - 1 : step;
        int y0 = h * band / NextBands, y1 = h * (band + 1) / NextBands;
        long standIns = _sprites.StandIns;
        RL.BeginTextureMode(_nextCache);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, y0, w, y1 - y0);
        if (floorBand) _world.PaintFloor(w, h);
        else PaintLayers(_nextKey, layers, w);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        RL.EndTextureMode();
        // Painted with a stand-in for a sprite not yet on the GPU: begun again.
        _nextSteps = _sprites.StandIns == standIns ? step + 1 : 0;
    }

    /// <summary>Paints the gradient and the first <paramref name="layers"/> layers that show, <paramref name="shown"/> (see <see cref="ShownLayers"/>), into the picture being drawn into.</summary>
    private void PaintLayers(List<(SpriteDef? sprite, Color4 color, float fill)> shown, int layers, int w)
    {
        var inside = new Letterbox(0, 0, w / InputState.VirtualWidth);
        RL.ClearBackground(Color.Black);
        DrawBackdrop(inside, _key[0].color);
        // The layers that show are the last of them (after the gradient); those under them are left out.
        _ui.Draw(_backdropItems, inside, layers - shown.Count, layers - 1);
    }

    /// <summary>Paints the gradient and the pictures of the first <paramref name="layers"/> layers that show into the cached picture, and the world's floor over them when asked.</summary>
    private void Paint(int layers, int w, int h, bool marksBars, bool withFloor, Letterbox lb)
    {
        ShownLayers(_shownKey, layers, w, h);
        _backdropPainting++;
        RL.BeginTextureMode(_backdropCache);
        long standIns = _sprites.StandIns;
        PaintLayers(_shownKey, layers, w);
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
        if (_sprites.StandIns == standIns) _backdropKey.AddRange(_shownKey);
    }

    private (SpriteDef? sprite, Color4 color, float fill) _lastTop;

    internal const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    internal const int ColorBufferBit = 0x4000;

    // Raylib-cs declares this one without its arguments.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    internal static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>
    /// Play's first frame, rehearsed under a cover whose shown frame is kept (nothing is swapped, so what is
    /// drawn here is never seen and the cover stays as it was): the software renderer builds its copy of the
    /// background into the window and the world's shaders on first use (40-55 and 25-35 ms), and the level's
    /// loading leaves garbage for the heap's tidy. One step a kept frame: first the heap tidied, before the
    /// level's pictures and reading pile up beside what start-up and the menu left (the peak of memory came
    /// just before it), then the background copied whole (a one-pixel copy does not build the same code), then
    /// the world drawn into one pixel, again half a second later for meshes that arrived meanwhile, and the
    /// tidy looked at again in every other kept frame for what the level's reading leaves after it, and every
    /// eighth the background painted as play's first frame will find it (<see cref="RehearsePlayBackground"/>).
    /// </summary>
    private void WarmPlay(World world, CameraView cam, Color4 clear, Letterbox lb)
    {
        long step = _warmFrames++;
        long idle = _worldSeen ? SpriteTextures.PlayIdleFrames : CoveredIdleFrames;
        if (step == 0)
        {
            _sprites.LetGoScreenLeft(idle);
            _heap.TidyIfWorthIt();
        }
        else if (step == 1) DrawBackground(cam, clear, lb);
        else if (step is 2 or 32)
        {
            _world.Gather(world, cam, lb);
            DrawWorldInAPixel(lb);
        }
        else
        {
            _sprites.LetGoScreenLeft(idle);
            _heap.TidyIfWorthIt(ManagedHeap.WorthTidyingUnseen);
            if (!_worldSeen && step % RehearseEvery == 0) RehearsePlayBackground(world, cam, clear, lb);
        }
    }

    /// <summary>
    /// Under the cover a level opens behind, play's first frame drawn as it will be: the background painted with the
    /// floor at rest in it (7-10 ms of drawing there, and as long again in its swap), the floor pictures' light read
    /// ahead of the first beat, and the world drawn into one pixel. Painted again until every picture of it was on
    /// the GPU, then only copied; the world is drawn again each time for what arrived meanwhile (a downloaded level's
    /// rows come a second or more into the cover: their shaders were made and their pictures asked for in the first
    /// shown frame, 34-38 ms).
    /// </summary>
    private void RehearsePlayBackground(World world, CameraView cam, Color4 clear, Letterbox lb)
    {
        // Gathered twice: the floor counts as still (kept in the background) where it was at the gather before.
        _world.Gather(world, cam, lb);
        _world.Gather(world, cam, lb);
        DrawBackground(cam, clear, lb, floor: true);
        _world.ReadLightAhead();
        DrawWorldInAPixel(lb);
    }

    /// <summary>The world gathered last, drawn into one pixel of a frame nobody sees: its shaders made and its pictures asked for.</summary>
    private void DrawWorldInAPixel(Letterbox lb)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        _world.Draw(lb, RL.GetRenderHeight());
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Under the cover a level loads behind, the screen it hides (the menu, its theme's backdrops) is not shown
    /// again before the level ends: its pictures go two frames undrawn, before the level's own come up beside
    /// them, rather than the ten frames play waits (the cover's frames are long ones).
    /// </summary>
    private const long CoveredIdleFrames = 2;

    /// <summary>The world has been shown since the last frame without it: a cover over it now is a pause or a level's end, not a level opening.</summary>
    private bool _worldSeen;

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
    /// every picture of the screen is on the GPU, and again whenever the still picture holds less than stays still.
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
        if (still.End - still.Start < StillLayer.MinItems || _still.HoldsRun(_under, still, lb, screenW, screenH)) return;
        // More of the screen has come to rest than the picture holds (its list laid out, its pictures arrived since):
        // painted anew with all of it, or the screen's first frames draw the rest piece by piece and paint it there.
        _still.Forget();
        _still.Draw(_ui, _sprites, _under, screen, still, lb, screenW, screenH);
        Rlgl.DrawRenderBatchActive();
    }

    private long _hiddenStoredAt = long.MinValue / 2;
    private readonly List<(SpriteDef, float, float)> _hiddenSprites = new(), _heldSprites = new();

    /// <summary>
    /// Now and then, on a screen without the world, the pictures of its hidden panels (the shop, the settings,
    /// the dialogs) as they would show are stored in the art cache at the lowest priority, without holding them:
    /// the first opening of a panel then loads its pictures instead of painting them while it springs up. Those of
    /// panels held ready (the shop), at every size their opening and a resting pointer ask for, are listed to be
    /// held on the GPU.
    /// </summary>
    private void StoreHiddenAhead(World world, Letterbox lb)
    {
        if (_frames - _hiddenStoredAt < 60) return;
        _hiddenStoredAt = _frames;
        _hiddenSprites.Clear();
        foreach (var it in world.Ui.BuildHidden())
            if (it.Graphic is UiSprite { sprite: { } def }) _hiddenSprites.Add((def, it.Size.X * lb.Scale, it.Size.Y * lb.Scale));
        _heldSprites.Clear();
        foreach (var it in world.Ui.HiddenHeldReady)
        {
            // Whatever their colour now: a panel's dim waits transparent until it fades in.
            if (it.Graphic is not UiSprite { sprite: { } def } || !UiRenderer.Visible(it)) continue;
            float w = it.Size.X * lb.Scale, h = it.Size.Y * lb.Scale;
            _heldSprites.Add((def, w, h));
            if (it.MayGrow) _heldSprites.Add((def, w * UiSystem.HoverScale, h * UiSystem.HoverScale));
        }
        _hiddenSprites.AddRange(_heldSprites);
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
    /// theme's among them) are loaded and uploaded before the theme changes: while the world is drawn (play, and
    /// under the cover a level opens behind), <paramref name="hold"/>. A screen that hides the world (the menu)
    /// holds none of them: a level sets its own theme as it opens, and they would take 2.4 M of the menu's GPU
    /// pixels, room its panels held ready need.
    /// </summary>
    private void GetBackdropReady(CameraView cam, Letterbox lb, bool hold)
    {
        float w = Math.Max(1, MathF.Round(lb.Width)), h = Math.Max(1, MathF.Round(lb.Height));
        _ahead.Clear();
        foreach (var set in cam.backdropSets) foreach (var def in set.All) _ahead.Add((def, w, h));
        _sprites.Warm(_ahead);
        _ahead.Clear();
        if (!hold) return;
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
        if (_nextValid) RL.UnloadRenderTexture(_nextCache);
        _nextBars.Dispose();
        if (_coverValid) RL.UnloadRenderTexture(_coverCache);
        _bars.Dispose();
        _still.Dispose();
        _lightLevels.Dispose();
        _barsShown.Dispose();
        _world.Dispose();
        _sprites.Dispose();
        _fonts.Dispose();
    }
}
