using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// GPU textures of sprites. Sizes are rounded up a small step ladder on the longer side with the aspect
/// kept, so a sprite that grows in a tween needs only a few paintings. The main thread never paints: a
/// missing painting is loaded from the art cache in the data folder, or painted, by background workers,
/// and uploaded once ready (a few per frame); meanwhile the nearest painting of the same sprite stands in.
/// Screens ask ahead for what they will show (<see cref="PaintAhead"/>), so their pictures are ready when
/// they come into view. Only the GPU keeps a picture once uploaded.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>A painting on the GPU; <see cref="Drawn"/>: drawn at least once (not only held ready for a panel not yet opened).</summary>
    private sealed class Entry { public Texture2D Tex; public long LastUsed; public int W, H; public bool Opaque, Drawn; }

    private readonly Dictionary<(SpriteDef, int, int), Entry> _cache = new();
    private readonly Dictionary<SpriteDef, List<Entry>> _byDef = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(SpriteDef Def, int W, int H), Task<Painting?>> _work = new();
    /// <summary>When each painting on its way was last asked for: one no screen asks for any more is let go once done.</summary>
    private readonly Dictionary<(SpriteDef Def, int W, int H), long> _workAsked = new();
    private readonly HashSet<(SpriteDef, int, int)> _warmed = new();
    private readonly Dictionary<string, RgbaImage?> _images = new();
    private readonly FontSet _fonts;
    private readonly ArtCache? _disk;
    private readonly PaintWorkers _workers = new(2);
    private long _frame, _pixels;
    private long _uploadedThisFrame;
    private const int MaxSide = 1024;
    /// <summary>Pixels uploaded per frame at most (about two full-screen pictures), so no frame runs long uploading.</summary>
    private const long UploadBudget = 1_300_000;
    /// <summary>Texture pixels kept on the GPU before the least recently drawn go (4 bytes each, in RAM under software rendering).</summary>
    private const long PixelBudget = 7L * 1024 * 1024;
    /// <summary>How long a frame waits for paintings it asked for itself, so small new sprites show at once rather than a frame later.</summary>
    private static readonly TimeSpan FrameWait = TimeSpan.FromMilliseconds(4);

    public SpriteTextures(FontSet fonts, ArtCache? disk)
    {
        _fonts = fonts;
        _disk = disk;
        if (disk != null) Task.Run(disk.Prune);
    }

    public void BeginFrame()
    {
        _frame++;
        _uploadedThisFrame = 0;
        WaitedThisFrame = false;
        // Now and then let go of paintings not drawn for a while (the menu's during a long song): they load
        // again from the art cache in a frame or two when next wanted.
        if (_frame % 120 == 0 && _pixels > IdleKeep) Evict(IdleKeep, _frame - IdleFrames);
        if (_frame % 30 == 0) DropUnwanted(_frame - UnwantedFrames);
    }

    private long _worldShownAt = long.MinValue / 2, _worldSince;

    /// <summary>This frame shows the world with no full-screen panel over it (play); returns for how many frames before this one it has.</summary>
    public long WorldShown()
    {
        if (_frame - _worldShownAt > 1) _worldSince = _frame;
        _worldShownAt = _frame;
        // While the world plays, the screen-sized pictures of the screens left behind (the menu's backdrops
        // and cards, the loading cover, 0.6-1 M pixels each) go a sixth of a second undrawn (looked at twice
        // a second), from play's first frame on: they are not shown again before the level ends. Play's own
        // screen-sized pictures (the theme's backdrops) are asked for every frame, so they stay.
        if (_frame == _worldSince || _frame % 30 == 0) LetGoScreenLeft();
        return _frame - _worldSince;
    }

    /// <summary>
    /// Lets go of the screen-sized pictures not drawn for <paramref name="idleFrames"/>: those of the screen left
    /// behind for play, called in play and under the cover a level loads behind (nothing below it shows there,
    /// and the level's own pictures are being got ready beside them).
    /// </summary>
    public void LetGoScreenLeft(long idleFrames = PlayIdleFrames)
    {
        long before = _pixels;
        int count = _cache.Count;
        Evict(0, _frame - idleFrames, LargePixels, undrawnToo: true);
        if (_cache.Count < count) Log.Write($"sprites: let go {count - _cache.Count} large pictures of the screen left behind ({(before - _pixels) / 1e6:0.00} M pixels; {_pixels / 1e6:0.00} M kept)");
    }

    /// <summary>In play, paintings of at least this many pixels (screen-sized ones) go once undrawn for <see cref="PlayIdleFrames"/> (under a level's loading cover for fewer), and so do those never drawn (held ready for a panel of the screen left); smaller ones drawn before (play's balls and marks, a pause panel's) stay.</summary>
    private const long LargePixels = 300 * 1024;
    public const long PlayIdleFrames = 10;
    /// <summary>A finished painting not asked for this long is let go before it is uploaded.</summary>
    private const long UnwantedFrames = 60;

    /// <summary>Texture pixels on the GPU now (for the benchmarks and tests).</summary>
    public long Pixels => _pixels;

    /// <summary>Pictures on the GPU now.</summary>
    public int Count => _cache.Count;

    /// <summary>A frame that keeps the shown picture instead of drawing: what the last drawn frame used counts as drawn now too.</summary>
    public void KeepShown()
    {
        foreach (var e in _cache.Values) if (e.LastUsed == _frame - 1) e.LastUsed = _frame;
    }

    /// <summary>Texture pixels kept however long they go undrawn; past this, paintings undrawn for <see cref="IdleFrames"/> go.</summary>
    private const long IdleKeep = 3L * 1024 * 1024;
    private const long IdleFrames = 60 * 20;

    /// <summary>How many times a sprite was drawn from a stand-in painting (or not at all) since start; a cache of drawn sprites must not keep such a frame.</summary>
    public long StandIns { get; private set; }

    /// <summary>Texture pixels uploaded in this frame so far.</summary>
    public long UploadedThisFrame => _uploadedThisFrame;

    /// <summary>This frame waited for paintings it asked for (see <see cref="Prepaint"/>).</summary>
    public bool WaitedThisFrame { get; private set; }

    /// <summary>Paintings not yet uploaded (being loaded or painted, or ready and waiting for a frame's upload budget).</summary>
    public int InFlight => _work.Count;

    /// <summary>The painting size for a drawn size in window pixels.</summary>
    public static (int W, int H) Quantize(float w, float h)
    {
        w = MathF.Max(w, 1); h = MathF.Max(h, 1);
        float longSide = MathF.Max(w, h);
        float step = FirstStep;
        while (step < longSide && step < MaxSide) step *= StepRatio;
        step = MathF.Min(MathF.Ceiling(step), MaxSide);
        float k = step / longSide;
        return (Math.Max(1, (int)MathF.Round(w * k)), Math.Max(1, (int)MathF.Round(h * k)));
    }

    /// <summary>The painting ladder's first long side and the ratio between steps (four steps per doubling).</summary>
    private const float FirstStep = 16, StepRatio = 1.1892f;

    /// <summary>
    /// Gets ready ahead, as <see cref="PaintAhead(List{ValueTuple{SpriteDef, float, float}})"/> does, every painting a
    /// sprite drawn at <paramref name="w"/> x <paramref name="h"/> asks for while it grows from nothing to
    /// <paramref name="peak"/> of that size (a star's pop), listed by <see cref="GrowthSizes"/>.
    /// </summary>
    public void PaintAheadGrowing(SpriteDef def, float w, float h, float peak)
    {
        GrowthSizes(w, h, peak, _growth);
        foreach (var (gw, gh) in _growth) PaintAhead(def, gw, gh);
    }

    private readonly List<(float W, float H)> _growth = new();

    /// <summary>
    /// Drawn sizes, one for each painting a sprite drawn at <paramref name="w"/> x <paramref name="h"/> is painted
    /// at (<see cref="Quantize"/>) while it grows from nothing to <paramref name="peak"/> of that size: every step
    /// of the ladder up to its largest.
    /// </summary>
    internal static void GrowthSizes(float w, float h, float peak, List<(float W, float H)> into)
    {
        into.Clear();
        float longSide = MathF.Max(w, h);
        if (!(longSide * peak > 0)) return;
        // A drawn long side up to a ladder step is painted at that step: asked just under each step, which
        // names it whatever the rounding.
        for (float step = FirstStep; step < longSide * peak && step < MaxSide; step *= StepRatio)
        {
            float k = step * 0.999f / longSide;
            into.Add((w * k, h * k));
        }
        into.Add((w * peak, h * peak));
    }

    /// <summary>Painting side of a sprite of one flat colour: stretched, it gives the very same pixels at any size.</summary>
    private const int FlatSide = 8;

    /// <summary>The painting size of a sprite drawn at a size in window pixels: a flat colour is painted small (a panel's full-screen dim is 0.6 M pixels otherwise).</summary>
    public static (int W, int H) SizeFor(SpriteDef def, float w, float h) => IsFlat(def) ? (FlatSide, FlatSide) : Quantize(w, h);

    private static bool IsFlat(SpriteDef def) =>
        def.ImagePath == null && def.Ops.Count == 1 && def.Ops[0] is RoundRectOp { Radius: 0, Outline: 0 } r
        && r.Area == new System.Numerics.Vector4(0, 0, 1, 1) && (r.Bottom == null || r.Bottom == r.Top);

    public Texture2D? Get(SpriteDef def, float drawW, float drawH)
    {
        var (w, h) = SizeFor(def, drawW, drawH);
        var key = (def, w, h);
        if (_cache.TryGetValue(key, out var e)) { e.LastUsed = _frame; e.Drawn = true; return e.Tex; }
        var job = Job(key, urgent: true);
        if (job.IsCompleted && TryUpload(key, job) is { } ready) { ready.Drawn = true; return ready.Tex; }
        StandIns++;
        if (_byDef.TryGetValue(def, out var older) && older.Count > 0)
        {
            // Not ready yet: stretch the nearest painting until it is.
            var best = Nearest(older, w, h);
            best.LastUsed = _frame;
            best.Drawn = true;
            return best.Tex;
        }
        return null;
    }

    /// <summary>The first painting of the size nearest w x h. A method of its own: a lambda over w and h in
    /// <see cref="Get"/> would make a closure on every call, ready or not.</summary>
    private static Entry Nearest(List<Entry> paintings, int w, int h)
    {
        var best = paintings[0];
        foreach (var o in paintings)
            if (MathF.Abs(o.W - w) + MathF.Abs(o.H - h) < MathF.Abs(best.W - w) + MathF.Abs(best.H - h)) best = o;
        return best;
    }

    /// <summary>Uploads a finished painting within this frame's budget (<see cref="UploadBudget"/> unless given); null when over it (a later frame uploads it) or when it failed.</summary>
    private Entry? TryUpload((SpriteDef Def, int W, int H) key, Task<Painting?> job, long budget = UploadBudget)
    {
        long px = (long)key.W * key.H;
        if (_uploadedThisFrame > 0 && _uploadedThisFrame + px > budget) return null;
        _work.Remove(key);
        _workAsked.Remove(key);
        Painting? p = null;
        try { p = job.Result; }
        catch (AggregateException ex) { Log.Write($"sprite {key.Def.Name} could not be painted: {ex.InnerException?.Message}"); }
        if (p == null) return null;
        _uploadedThisFrame += px;
        using (p) return Store(key.Def, key.W, key.H, p);
    }

    private Entry Store(SpriteDef def, int w, int h, Painting p)
    {
        var e = new Entry { Tex = Upload(p), LastUsed = _frame, W = w, H = h, Opaque = p.Opaque };
        _cache[(def, w, h)] = e;
        if (!_byDef.TryGetValue(def, out var list)) _byDef[def] = list = new List<Entry>();
        list.Add(e);
        _pixels += (long)w * h;
        if (_pixels > PixelBudget)
        {
            int count = _cache.Count;
            Evict(PixelBudget * 3 / 4, _frame - 1);
            Log.Write($"sprites: over the GPU budget, let go {count - _cache.Count} least recently drawn pictures ({_pixels / 1e6:0.00} M pixels kept)");
        }
        return e;
    }

    /// <summary>
    /// The sprites a frame is about to draw: those without a painting are started at once, and the frame
    /// waits a few milliseconds for them, so a screen of small new sprites shows whole.
    /// </summary>
    public void Prepaint(List<(SpriteDef Def, float W, float H)> wanted)
    {
        List<Task<Painting?>>? waits = null;
        foreach (var (def, dw, dh) in wanted)
        {
            if (dw <= 0 || dh <= 0) continue;
            var (w, h) = SizeFor(def, dw, dh);
            var key = (def, w, h);
            if (_cache.ContainsKey(key)) continue;
            var job = Job(key, urgent: true);
            if (!job.IsCompleted && job != TextNotYet) (waits ??= new()).Add(job);
        }
        if (waits == null) return;
        WaitedThisFrame = true;
        try { Task.WaitAll(waits.ToArray(), FrameWait); }
        catch (AggregateException) { } // reported when the painting is taken up
    }

    /// <summary>True when every one of these sprites has its own painting on the GPU (drawing them paints nothing and stands nothing in).</summary>
    public bool AllOnGpu(IEnumerable<(SpriteDef Def, float W, float H)> sprites)
    {
        foreach (var (def, dw, dh) in sprites)
            if (!OnGpu(def, dw, dh)) return false;
        return true;
    }

    /// <summary>True when the sprite has its own painting for this drawn size on the GPU (nothing to draw counts as on it).</summary>
    public bool OnGpu(SpriteDef def, float drawW, float drawH)
    {
        if (drawW <= 0 || drawH <= 0) return true;
        var (w, h) = SizeFor(def, drawW, drawH);
        return _cache.ContainsKey((def, w, h));
    }

    /// <summary>
    /// Gets ready, in the background, sprites that are about to show (hidden under a full-screen panel, the
    /// next theme's pictures): each is uploaded in the first frame it is drawn, or in a later frame with room.
    /// </summary>
    public void PaintAhead(IEnumerable<(SpriteDef Def, float W, float H)> soon)
    {
        foreach (var (def, dw, dh) in soon) PaintAhead(def, dw, dh);
    }

    /// <summary>The same for a list, gone through without an enumerator object (play asks every frame).</summary>
    public void PaintAhead(List<(SpriteDef Def, float W, float H)> soon)
    {
        foreach (var (def, dw, dh) in soon) PaintAhead(def, dw, dh);
    }

    private void PaintAhead(SpriteDef def, float dw, float dh)
    {
        if (dw <= 0 || dh <= 0 || _work.Count >= 256) return;
        var (w, h) = SizeFor(def, dw, dh);
        var key = (def, w, h);
        if (_cache.TryGetValue(key, out var kept)) { kept.LastUsed = _frame; return; }
        var job = Job(key, urgent: false);
        if (job.IsCompleted) TryUpload(key, job);
    }

    /// <summary>Pixels uploaded at most in a frame that holds pictures ready (one larger picture goes alone).</summary>
    private const long HeldUploadBudget = 512 * 1024;
    /// <summary>Pictures held ready loaded at once; they wait while the screen's own pictures are on their way.</summary>
    private const int HeldInFlightAtMost = 2;
    /// <summary>Frames before a picture to hold ready that was not yet in the art cache is looked for again.</summary>
    private const long HeldRetryFrames = 30;
    private readonly Dictionary<(SpriteDef Def, int W, int H), long> _heldAgainAt = new();
    private readonly HashSet<(SpriteDef Def, int W, int H)> _heldJobs = new();
    private readonly List<(SpriteDef Def, int W, int H)> _heldGone = new();

    /// <summary>
    /// Holds these sprites on the GPU while the screen shows (the pictures of a hidden panel the player may open
    /// any moment, so that its first opening draws at once): once nothing else is on its way they are loaded from
    /// the art cache a couple at a time, and uploaded when <paramref name="upload"/> (a frame that draws nothing),
    /// up to <see cref="HeldUploadBudget"/> pixels a frame. They are only loaded, never painted here: a picture not
    /// yet stored waits for the low-priority painter that stores the hidden panels' pictures (see <see cref="Warm"/>).
    /// </summary>
    public void HoldReady(List<(SpriteDef Def, float W, float H)> held, bool upload)
    {
        int inFlight = 0;
        bool others = false;
        // Jobs let go unwanted (see DropUnwanted) or taken up by a frame that drew them.
        _heldGone.Clear();
        foreach (var key in _heldJobs) if (!_work.ContainsKey(key)) _heldGone.Add(key);
        foreach (var key in _heldGone) _heldJobs.Remove(key);
        foreach (var (key, job) in _work)
            if (job.IsCompleted) continue;
            else if (_heldJobs.Contains(key)) inFlight++;
            else others = true;
        int missing = 0;
        foreach (var (def, dw, dh) in held)
        {
            if (dw <= 0 || dh <= 0) continue;
            var (w, h) = SizeFor(def, dw, dh);
            var key = (def, w, h);
            if (_cache.TryGetValue(key, out var kept)) { kept.LastUsed = _frame; continue; }
            missing++;
            if (_work.TryGetValue(key, out var job))
            {
                _workAsked[key] = _frame;
                if (!job.IsCompleted || !upload || TryUpload(key, job, HeldUploadBudget) != null) continue;
                // Not uploaded: over this frame's budget (a later frame takes it), or not in the art cache yet.
                if (!_work.ContainsKey(key)) _heldAgainAt[key] = _frame + HeldRetryFrames;
                continue;
            }
            if (others || inFlight >= HeldInFlightAtMost || WaitsForFonts(def)) continue;
            if (_heldAgainAt.TryGetValue(key, out var again) && _frame < again) continue;
            _work[key] = StartHeld(def, w, h);
            _workAsked[key] = _frame;
            _heldJobs.Add(key);
            inFlight++;
        }
        if (missing == 0 && held.Count > 0 && !_heldAllUp) LogHeld(held);
        _heldAllUp = missing == 0 && held.Count > 0;
    }

    private bool _heldAllUp;

    private void LogHeld(List<(SpriteDef Def, float W, float H)> held)
    {
        var keys = new HashSet<(SpriteDef, int, int)>();
        long px = 0;
        foreach (var (def, dw, dh) in held)
        {
            var (w, h) = SizeFor(def, dw, dh);
            if (dw > 0 && dh > 0 && keys.Add((def, w, h))) px += (long)w * h;
        }
        Log.Write($"sprites: the hidden panels held ready are on the GPU at {ProcessClock.SecondsSinceStart:0.00} s ({keys.Count} pictures, {px / 1e6:0.00} M pixels; {_pixels / 1e6:0.00} M in all)");
    }

    /// <summary>The job of <see cref="HoldReady"/>: the stored picture, or null when it is not stored yet (painted at once without an art cache).</summary>
    private Task<Painting?> StartHeld(SpriteDef def, int w, int h)
    {
        if (_disk == null) return Start(def, w, h, urgent: false);
        var disk = _disk;
        return _workers.Enqueue(PaintPriority.Soon, () => LoadStored(disk.KeyOf(def, w, h), w, h));
    }

    /// <summary>
    /// Makes sure, in the background, that sprites that may show later are in the art cache, without holding
    /// them in memory: when they are needed they load instead of being painted.
    /// </summary>
    public void Warm(List<(SpriteDef Def, float W, float H)> later)
    {
        if (_disk == null) return;
        _warmJobs.Clear();
        foreach (var (def, dw, dh) in later)
        {
            if (dw <= 0 || dh <= 0) continue;
            var (w, h) = SizeFor(def, dw, dh);
            if (WaitsForFonts(def) || !_warmed.Add((def, w, h)) || _cache.ContainsKey((def, w, h)) || _work.ContainsKey((def, w, h))) continue;
            _warmJobs.Add(WarmJob(_disk, def, w, h));
        }
        _workers.EnqueueAll(PaintPriority.Later, _warmJobs);
        _warmJobs.Clear();
    }

    /// <summary>The worker's job of <see cref="Warm"/>, in a method of its own so its closure is made only for a picture that needs it (it is asked every frame).</summary>
    private Func<Painting?> WarmJob(ArtCache disk, SpriteDef def, int w, int h)
    {
        var masks = TextMasks(def);
        return () =>
        {
            var key = disk.KeyOf(def, w, h);
            if (!disk.Has(key))
                using (var p = Paint(def, w, h, masks)) disk.Save(key, p);
            return null;
        };
    }

    private readonly List<Func<Painting?>> _warmJobs = new();

    /// <summary>A small picture needed before the first frame (the window's icon, the particles' dot): loaded, else painted here. The caller frees it.</summary>
    public Painting LoadOrPaint(SpriteDef def, int w, int h, bool parallel = false)
    {
        var key = _disk?.KeyOf(def, w, h);
        if (key != null && LoadStored(key, w, h) is { } stored) return stored;
        var p = Paint(def, w, h, TextMasks(def), parallel);
        if (key != null) _disk!.Save(key, p);
        return p;
    }

    /// <summary>A picture with text waits, a stand-in meanwhile, until the fonts are up, instead of the frame waiting for them.</summary>
    private static readonly Task<Painting?> TextNotYet = new TaskCompletionSource<Painting?>().Task;

    private bool WaitsForFonts(SpriteDef def) => !_fonts.Ready && HasText(def);

    private static bool HasText(SpriteDef def)
    {
        for (int i = 0; i < def.Ops.Count; i++) if (def.Ops[i] is TextOp t && !string.IsNullOrEmpty(t.Text)) return true;
        return false;
    }

    /// <summary>Text left out of the frame until the fonts are up: the frame counts as not whole and is drawn again.</summary>
    public void StandInText() => StandIns++;

    /// <summary>The painting on its way for this key, started if there is none; marked as asked for now.</summary>
    private Task<Painting?> Job((SpriteDef Def, int W, int H) key, bool urgent)
    {
        if (!_work.TryGetValue(key, out var job))
        {
            if (WaitsForFonts(key.Def)) return TextNotYet;
            _work[key] = job = Start(key.Def, key.W, key.H, urgent);
        }
        _workAsked[key] = _frame;
        return job;
    }

    /// <summary>
    /// Paintings done but no longer asked for (a screen left before its pictures were ready) hold their pixels
    /// until uploaded: let them go; they are in the art cache if a screen asks again.
    /// </summary>
    private void DropUnwanted(long before)
    {
        List<(SpriteDef, int, int)>? drop = null;
        foreach (var (key, job) in _work)
            if (job.IsCompleted && _workAsked.TryGetValue(key, out var asked) && asked < before) (drop ??= new()).Add(key);
        if (drop == null) return;
        foreach (var key in drop)
        {
            if (_work.Remove(key, out var job) && job.IsCompletedSuccessfully) job.Result?.Dispose();
            _workAsked.Remove(key);
        }
    }

    private Task<Painting?> Start(SpriteDef def, int w, int h, bool urgent)
    {
        // Text is measured and cut from the font atlases here, on the main thread that owns them.
        var masks = TextMasks(def);
        return _workers.Enqueue(urgent ? PaintPriority.Now : PaintPriority.Soon, () =>
        {
            if (_disk == null) return Paint(def, w, h, masks);
            var key = _disk.KeyOf(def, w, h);
            if (LoadStored(key, w, h) is { } stored) return stored;
            var p = Paint(def, w, h, masks);
            _disk.Save(key, p);
            return p;
        });
    }

    /// <summary>The stored painting of this size, or null (a stored one of another size is let go at once).</summary>
    private Painting? LoadStored(string key, int w, int h)
    {
        var stored = _disk!.Load(key);
        if (stored == null || (stored.Width == w && stored.Height == h)) return stored;
        stored.Dispose();
        return null;
    }

    private Dictionary<string, AlphaMask?>? TextMasks(SpriteDef def)
    {
        Dictionary<string, AlphaMask?>? masks = null;
        foreach (var op in def.Ops)
            if (op is TextOp t && !string.IsNullOrEmpty(t.Text) && !(masks ??= new()).ContainsKey(t.Text))
                masks[t.Text] = _fonts.Mask(t.Text, FontSet.BaseSize);
        return masks;
    }

    /// <summary>
    /// Loads or paints sprites at once on the calling thread, shapes filled on several threads: for the first
    /// screen, painted while the window opens, before anything else uses these textures.
    /// </summary>
    public void PaintNow(IEnumerable<(SpriteDef Def, float W, float H)> wanted)
    {
        foreach (var (def, dw, dh) in wanted)
        {
            if (dw <= 0 || dh <= 0) continue;
            var (w, h) = SizeFor(def, dw, dh);
            var key = (def, w, h);
            if (_cache.ContainsKey(key) || _work.ContainsKey(key)) continue;
            _work[key] = Task.FromResult<Painting?>(LoadOrPaint(def, w, h, parallel: true));
        }
    }

    private Painting Paint(SpriteDef def, int w, int h, Dictionary<string, AlphaMask?>? masks, bool parallel = false) =>
        SpriteRasterizer.Paint(def, w, h, (t, ph) => ph >= 1 && masks != null && masks.TryGetValue(t, out var m) ? m : null, LoadImage, parallel);

    /// <summary>True when the sprite's painting for this size covers every pixel fully (nothing behind it shows).</summary>
    public bool IsOpaque(SpriteDef def, float drawW, float drawH) => Get(def, drawW, drawH) != null && IsOpaqueOnGpu(def, drawW, drawH);

    /// <summary>The same for a painting already on the GPU, asking for nothing (false for one that is not).</summary>
    public bool IsOpaqueOnGpu(SpriteDef def, float drawW, float drawH)
    {
        var (w, h) = SizeFor(def, drawW, drawH);
        return _cache.TryGetValue((def, w, h), out var e) && e.Opaque;
    }

    private static unsafe Texture2D Upload(Painting p)
    {
        var img = new Image { Data = p.Data, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = RL.LoadTextureFromImage(img);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Unloads the least recently drawn paintings, down to <paramref name="keep"/> pixels, of those last drawn before frame <paramref name="before"/> (and of at least <paramref name="minPixels"/> pixels).</summary>
    private void Evict(long keep, long before, long minPixels = 0, bool undrawnToo = false)
    {
        // Play asks twice a second: sort only when there is something to let go.
        if (_pixels <= keep || !AnyIdle(before, minPixels, undrawnToo)) return;
        foreach (var (key, e) in _cache.OrderBy(kv => kv.Value.LastUsed).ToList())
        {
            if (_pixels <= keep || e.LastUsed >= before) break;
            if ((long)e.W * e.H < minPixels && !(undrawnToo && !e.Drawn)) continue;
            RL.UnloadTexture(e.Tex);
            _cache.Remove(key);
            _byDef[key.Item1].Remove(e);
            _pixels -= (long)e.W * e.H;
        }
    }

    private bool AnyIdle(long before, long minPixels, bool undrawnToo)
    {
        foreach (var e in _cache.Values) if (e.LastUsed < before && ((long)e.W * e.H >= minPixels || undrawnToo && !e.Drawn)) return true;
        return false;
    }

    /// <summary>A picture under assets/, read once (worker threads; raylib's image loading touches no GPU state).</summary>
    private unsafe RgbaImage? LoadImage(string path)
    {
        lock (_images)
        {
            if (_images.TryGetValue(path, out var cached)) return cached;
            RgbaImage? result = null;
            var file = Resources.FindFile(path, "", ".png");
            if (file == null) Log.Write($"sprite picture not found: {path}");
            else
            {
                var img = RL.LoadImage(file);
                if (img.Data == null || img.Width == 0) Log.Write($"sprite picture unreadable: {path}");
                else
                {
                    RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    var bytes = new byte[img.Width * img.Height * 4];
                    Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
                    result = new RgbaImage(bytes, img.Width, img.Height);
                }
                RL.UnloadImage(img);
            }
            _images[path] = result;
            return result;
        }
    }

    public void Dispose()
    {
        _workers.Dispose();
        foreach (var job in _work.Values) if (job.IsCompletedSuccessfully) job.Result?.Dispose();
        _work.Clear();
        _workAsked.Clear();
        foreach (var e in _cache.Values) RL.UnloadTexture(e.Tex);
        _cache.Clear();
        _byDef.Clear();
    }
}
