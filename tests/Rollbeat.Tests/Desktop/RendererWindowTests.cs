using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;
using Xunit.Abstractions;

namespace Rollbeat.Tests.Desktop;

/// <summary>
/// Draws small scenes in a real window and looks at the pixels: the 3D world as the camera sees it
/// (right is right, near is low on screen), materials in their colours, and the UI on top.
/// </summary>
[Collection(DesktopCollection.Name)]
public class RendererWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly List<string> _folders = new();
    public RendererWindowTests(ITestOutputHelper output) { _out = output; }

    // Each shot's data folder goes once the test is done with its picture.
    public void Dispose()
    {
        foreach (var dir in _folders)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static Node Mesh(World w, string name, MeshKind kind, Vector3 pos, float size, Color4 color, SurfacePattern pattern = SurfacePattern.Plain, Color4? second = null, Node? parent = null)
    {
        var n = w.CreateNode(name, parent);
        n.localPosition = pos;
        n.localScale = new Vector3(size);
        var mr = n.AddComponent<MeshRenderer>();
        mr.mesh = kind;
        mr.material = new Material(name) { color = color, pattern = pattern, secondColor = second ?? Color4.White, gloss = 0.8f };
        return n;
    }

    private static void Camera(World w, Color4 clear) => TestScene.Camera(w, clear);

    private string Render(Action<World> build, string name, int width = 540, int height = 960, bool twoChannelText = false, double shotAt = 0.25, double shotPatience = 60)
    {
        Needs.Display();
        Log.Echo = false;
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-render-" + Guid.NewGuid().ToString("N")[..10]);
        _folders.Add(dir);
        var shot = Path.Combine(dir, name + ".png");
        // The shot waits for a frame with every picture painted: on a loaded machine the low-priority
        // painters can take seconds, so the bound is generous (a whole frame comes far sooner as a rule).
        int code = DesktopHost.Run(new DesktopHostOptions { DataDir = dir, Width = width, Height = height, QuitAfterSeconds = 0.4, ScreenshotPath = shot, ScreenshotAt = shotAt, ScreenshotPatience = shotPatience, TwoChannelText = twoChannelText },
            g =>
            {
                g.RegisterScene("Test", build);
                g.LoadScene("Test", immediately: true);
            });
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot));
        var keep = Environment.GetEnvironmentVariable("ROLLBEAT_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, name + ".png"), true); }
        return shot;
    }

    private static bool Near((byte R, byte G, byte B) px, int r, int g, int b, int tol) =>
        Math.Abs(px.R - r) <= tol && Math.Abs(px.G - g) <= tol && Math.Abs(px.B - b) <= tol;

    private static bool Reddish((byte R, byte G, byte B) p) => p.R > 120 && p.R > p.G * 2 && p.R > p.B * 2;
    private static bool Bluish((byte R, byte G, byte B) p) => p.B > 120 && p.B > p.R * 2 && p.B > p.G * 1.3;

    [SkippableFact]
    public void The_world_is_drawn_as_the_camera_sees_it()
    {
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x202020));
            // A red ball on the right (+x), a blue one on the left, a green one far ahead.
            Mesh(w, "Right", MeshKind.Sphere, new Vector3(160, 40, 0), 110, new Color4(0.9f, 0.1f, 0.1f));
            Mesh(w, "Left", MeshKind.Sphere, new Vector3(-160, 40, 0), 110, new Color4(0.1f, 0.2f, 0.95f));
            Mesh(w, "Far", MeshKind.Cube, new Vector3(0, 40, 1400), 110, new Color4(0.1f, 0.9f, 0.2f));
        }, "camera");
        var img = PngImage.Read(shot);
        // Find where each colour is on screen.
        (double x, double y) Centroid(Func<(byte, byte, byte), bool> match)
        {
            double sx = 0, sy = 0; int n = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (match(img.At(x, y))) { sx += x; sy += y; n++; }
            Assert.True(n > 200, "a mesh is missing from the picture");
            return (sx / n, sy / n);
        }
        var red = Centroid(p => Reddish(p));
        var blue = Centroid(p => Bluish(p));
        var green = Centroid(p => p.Item2 > 120 && p.Item2 > p.Item1 * 2 && p.Item2 > p.Item3 * 1.5);
        _out.WriteLine($"red {red}, blue {blue}, green {green}");
        Assert.True(red.x > img.Width / 2 + 40, "+x must be drawn on the right");
        Assert.True(blue.x < img.Width / 2 - 40, "-x must be drawn on the left");
        Assert.True(green.y < red.y - 60, "what is ahead (+z) must be drawn higher up the screen");
        Assert.InRange(green.x, img.Width / 2 - 20, img.Width / 2 + 20);
    }

    [SkippableFact]
    public void A_wide_window_letterboxes_the_screen_with_black_bars_and_the_ui_on_top()
    {
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x3050A0));
            var canvas = w.CreateNode("Canvas");
            canvas.AddComponent<UiCanvas>();
            UiRect.Of(canvas).size = new Vector2(720, 1280);
            var panel = w.CreateNode("Panel", canvas);
            UiRect.Of(panel).size = new Vector2(720, 200);
            panel.localPosition = new Vector3(0, 540, 0); // top strip: y 0..200 in virtual pixels
            var s = panel.AddComponent<UiSprite>();
            s.sprite = new SpriteDef("strip", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.White) });
            s.color = new Color4(1, 0.5f, 0);
            var label = w.CreateNode("Label", canvas);
            UiRect.Of(label).size = new Vector2(600, 120);
            var t = label.AddComponent<UiText>();
            t.text = "SCORE 128";
            t.fontSize = 90;
            t.bold = true;
        }, "letterbox", 1200, 800);
        var img = PngImage.Read(shot);
        Assert.Equal((1200, 800), (img.Width, img.Height));
        // 720x1280 fits 800 high at 0.625: 450 wide, bars of 375 on each side.
        Assert.True(Near(img.At(100, 400), 0, 0, 0, 2), "left bar is not black");
        Assert.True(Near(img.At(1100, 400), 0, 0, 0, 2), "right bar is not black");
        Assert.False(Near(img.At(600, 600), 0, 0, 0, 10), "the screen itself is black");
        // The orange strip covers the top 200 virtual pixels = 125 window pixels, inside the screen only.
        Assert.True(Near(img.At(600, 60), 255, 128, 0, 12), $"strip colour {img.At(600, 60)}");
        Assert.True(Near(img.At(380, 60), 255, 128, 0, 12));
        Assert.True(Near(img.At(370, 60), 0, 0, 0, 2), "the strip spills onto the bar");
        Assert.False(Near(img.At(600, 140), 255, 128, 0, 40));
        // White text in the middle of the screen.
        int white = 0;
        for (int y = 360; y < 440; y++)
            for (int x = 400; x < 800; x++)
                if (Near(img.At(x, y), 255, 255, 255, 30)) white++;
        Assert.True(white > 300, $"only {white} white text pixels");
    }

    [SkippableFact]
    public void Text_from_one_channel_atlases_looks_as_from_grey_and_alpha_ones()
    {
        Skip.IfNot(GlTextures.CanSwizzle, "no OpenGL library to set a texture's swizzle: the two-channel atlases are used");
        void Scene(World w)
        {
            Camera(w, Color4.FromHex(0x3050A0));
            var canvas = w.CreateNode("Canvas");
            canvas.AddComponent<UiCanvas>();
            UiRect.Of(canvas).size = new Vector2(720, 1280);
            // Large and small text in both weights, tinted, over a coloured panel, so blending shows too.
            var panel = w.CreateNode("Panel", canvas);
            UiRect.Of(panel).size = new Vector2(720, 700);
            panel.AddComponent<UiSprite>().sprite = new SpriteDef("panel", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.8f, 0.3f, 0.5f)) });
            (string Text, float Size, bool Bold, float Y)[] lines = { ("SCORE 128", 110, true, 220), ("Choose a song", 26, false, 40), ("Best 0", 54, false, -120) };
            foreach (var l in lines)
            {
                var label = w.CreateNode("Label", canvas);
                UiRect.Of(label).size = new Vector2(680, l.Size * 1.4f);
                label.localPosition = new Vector3(0, l.Y, 0);
                var t = label.AddComponent<UiText>();
                (t.text, t.fontSize, t.bold, t.color) = (l.Text, l.Size, l.Bold, new Color4(1, 0.95f, 0.4f));
            }
        }
        var one = PngImage.Read(Render(Scene, "text-one-channel"));
        var two = PngImage.Read(Render(Scene, "text-two-channels", twoChannelText: true));
        int text = 0, worst = 0;
        for (int y = 0; y < one.Height; y++)
            for (int x = 0; x < one.Width; x++)
            {
                var (a, b) = (one.At(x, y), two.At(x, y));
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                if (a.G > 180) text++;
            }
        _out.WriteLine($"text pixels {text}, largest difference {worst}");
        Assert.True(text > 2000, $"only {text} text pixels: the text is missing");
        // The grey-and-alpha atlas's premultiplying rounds some edges one or two levels down.
        Assert.True(worst <= 3, $"pixels differ by up to {worst}");
    }

    [SkippableFact]
    public void Text_waits_for_the_fonts_without_holding_a_frame()
    {
        void Scene(World w)
        {
            Camera(w, Color4.FromHex(0x3050A0));
            var canvas = w.CreateNode("Canvas");
            canvas.AddComponent<UiCanvas>();
            UiRect.Of(canvas).size = new Vector2(720, 1280);
            var label = w.CreateNode("Label", canvas);
            UiRect.Of(label).size = new Vector2(600, 120);
            var t = label.AddComponent<UiText>();
            (t.text, t.fontSize, t.bold) = ("SCORE 128", 90, true);
        }
        int White(string shot)
        {
            var img = PngImage.Read(shot);
            int n = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (Near(img.At(x, y), 255, 255, 255, 30)) n++;
            return n;
        }
        // The window's first frame comes before the fonts are rasterised: its text is left out, not waited for.
        int first = White(Render(Scene, "text-first-frame", shotAt: 0, shotPatience: 0));
        int whole = White(Render(Scene, "text-whole-frame"));
        Assert.True(first == 0, $"{first} text pixels in the first frame: it waited for the fonts");
        Assert.True(whole > 300, $"only {whole} text pixels once the frame is whole");
    }

    /// <summary>Turns a sprite's colour after a while (a theme change).</summary>
    private sealed class RecolourLater : Behaviour
    {
        public UiSprite? target;
        public Color4 to;
        public double at;
        protected internal override void Update() { if (world.Time.unscaledTime >= at && target != null) target.color = to; }
    }

    [SkippableFact]
    public void The_camera_backdrop_is_drawn_behind_the_world_and_follows_its_changes()
    {
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x000000));
            var cam = w.Find("Camera")!;
            var pic = w.CreateNode("Backdrop", cam);
            var sprite = pic.AddComponent<UiSprite>();
            sprite.sprite = new SpriteDef("theme", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.White) });
            sprite.color = new Color4(1, 0, 0);
            cam.GetComponent<CameraView>()!.backdrop.Add(sprite);
            var later = pic.AddComponent<RecolourLater>();
            later.target = sprite; later.to = new Color4(0, 1, 0); later.at = 0.15;
            Mesh(w, "Ball", MeshKind.Sphere, new Vector3(0, 40, 0), 160, new Color4(0.1f, 0.2f, 0.95f));
        }, "backdrop");
        var img = PngImage.Read(shot);
        Assert.True(Near(img.At(20, 20), 0, 255, 0, 6), $"backdrop corner is {img.At(20, 20)}, not the new green");
        Assert.True(Near(img.At(520, 900), 0, 255, 0, 6));
        var (bx, by) = Project(new Vector3(0, 40, 0), img.Width, img.Height);
        Assert.True(Bluish(img.At(bx, by)), $"the ball is not drawn over the backdrop: {img.At(bx, by)}");
    }

    /// <summary>Gives the sprite one of two colours, the other each frame: a fade that never stops.</summary>
    private sealed class EveryFrameColour : Behaviour
    {
        public UiSprite? target;
        public Color4 even, odd;
        protected internal override void Update() { if (target != null) target.color = world.Time.frameCount % 2 == 0 ? even : odd; }
    }

    [SkippableFact]
    public void A_backdrop_picture_fading_over_the_one_behind_it_shows_both_in_every_frame()
    {
        var white = new SpriteDef("plain", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.White) });
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x000000));
            var cam = w.Find("Camera")!;
            var view = cam.GetComponent<CameraView>()!;
            var back = w.CreateNode("Back", cam).AddComponent<UiSprite>();
            back.sprite = white;
            back.color = new Color4(0, 1, 0);
            var front = w.CreateNode("Front", cam).AddComponent<UiSprite>();
            front.sprite = white;
            view.backdrop.Add(back);
            view.backdrop.Add(front);
            var fade = front.node.AddComponent<EveryFrameColour>();
            fade.target = front; fade.even = new Color4(1, 0, 0, 0.5f); fade.odd = new Color4(1, 0, 0, 0.54f);
            Mesh(w, "Ball", MeshKind.Sphere, new Vector3(0, 40, 0), 160, new Color4(0.1f, 0.2f, 0.95f));
        }, "fade");
        var img = PngImage.Read(shot);
        // Red at half strength (or 0.54) over green: neither missing nor laid twice.
        foreach (var (x, y) in new[] { (20, 20), (520, 900) })
            Assert.True(Near(img.At(x, y), 133, 122, 0, 8), $"the fading picture over the one behind it is {img.At(x, y)} at ({x}, {y})");
        var (bx, by) = Project(new Vector3(0, 40, 0), img.Width, img.Height);
        Assert.True(Bluish(img.At(bx, by)), $"the ball is not drawn over the fading backdrop: {img.At(bx, by)}");
    }

    [SkippableFact]
    public void Every_mesh_kind_and_pattern_draws()
    {
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x1A1440));
            var track = Mesh(w, "Track", MeshKind.Cube, new Vector3(0, -10, 600), 1, Color4.FromHex(0x2B2F6B));
            track.localScale = new Vector3(600, 20, 2000);
            var kinds = Enum.GetValues<MeshKind>();
            var patterns = Enum.GetValues<SurfacePattern>();
            var colors = new[] { 0xFF3D6E, 0x00C8FF, 0xFFC400, 0x7CFF4F, 0xB04DFF, 0xFF7A00, 0x00FFC3, 0xFFFFFF };
            for (int i = 0; i < patterns.Length; i++)
            {
                int col = i % 4, row = i / 4;
                Mesh(w, "Ball" + i, MeshKind.Sphere, new Vector3(-210 + col * 140, 50, row * 220), 100, Color4.FromHex((uint)colors[i]), patterns[i], Color4.FromHex((uint)colors[(i + 3) % 8]));
            }
            for (int i = 0; i < kinds.Length; i++)
                Mesh(w, "Kind" + i, kinds[i], new Vector3(-240 + i * 80, 40, 700), 70, Color4.FromHex((uint)colors[i]));
            var ps = w.CreateNode("Sparks");
            ps.localPosition = new Vector3(0, 150, 300);
            var em = ps.AddComponent<ParticleEmitter>();
            em.colorOverLifetime = Gradient.Fade(new Color4(1, 0.8f, 0.3f));
            em.burstCount = 60;
            em.sizeStart = 40;
            em.Play();
            var sp = w.CreateNode("Glow");
            sp.localPosition = new Vector3(0, 200, 1200);
            var ws = sp.AddComponent<WorldSprite>();
            ws.sprite = new SpriteDef("note", new SpriteOp[] { new StarOp(new Vector2(0.5f, 0.5f), 0.5f, 0.22f, 5, Color4.White) });
            ws.size = new Vector2(220, 220);
            ws.color = new Color4(1, 0.9f, 0.3f);
        }, "meshes");
        var img = PngImage.Read(shot);
        Assert.True(img.DistinctColours() > 2000, "the scene looks flat");
        // Every pattern's ball is shaded (a shader that failed to build paints one flat colour).
        for (int i = 0; i < Enum.GetValues<SurfacePattern>().Length; i++)
        {
            int col = i % 4, row = i / 4;
            var (sx, sy) = Project(new Vector3(-210 + col * 140, 50, row * 220), img.Width, img.Height);
            var patch = new HashSet<(byte, byte, byte)>();
            for (int y = -12; y <= 12; y++)
                for (int x = -12; x <= 12; x++)
                    patch.Add(img.At(Math.Clamp(sx + x, 0, img.Width - 1), Math.Clamp(sy + y, 0, img.Height - 1)));
            Assert.True(patch.Count > 30, $"ball {i} ({(SurfacePattern)i}) is flat: {patch.Count} colours");
        }
    }

    [SkippableTheory]
    [InlineData(true, false)]   // the theme's picture behind the world
    [InlineData(false, false)]  // a menu's full-screen panel
    // The picture turned the other way round a few frames in: the bars kept as drawn are drawn again.
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_wide_window_fills_its_bars_with_the_picture_behind_dimmed_and_leaves_the_play_area_where_it_is(bool themePicture, bool turned)
    {
        // Red on the left half, blue on the right (turned: the other way round from the fourth frame).
        SpriteDef Halves(Color4 left, Color4 right) => new("halves " + left, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 0.5f, 1), 0, left),
            new RoundRectOp(new Vector4(0.5f, 0, 0.5f, 1), 0, right),
        });
        var halves = Halves(new Color4(1, 0, 0), new Color4(0, 0, 1));
        var other = Halves(new Color4(0, 0, 1), new Color4(1, 0, 0));
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x000000));
            var cam = w.Find("Camera")!;
            UiSprite sprite;
            if (themePicture)
            {
                sprite = w.CreateNode("Backdrop", cam).AddComponent<UiSprite>();
                cam.GetComponent<CameraView>()!.backdrop.Add(sprite);
            }
            else
            {
                var canvas = w.CreateNode("Canvas");
                canvas.AddComponent<UiCanvas>();
                UiRect.Of(canvas).size = new Vector2(720, 1280);
                var panel = w.CreateNode("Panel", canvas);
                UiRect.Of(panel).size = new Vector2(720, 1280);
                sprite = panel.AddComponent<UiSprite>();
            }
            sprite.sprite = halves;
            if (!turned) return;
            var turn = sprite.node.AddComponent<PictureTurned>();
            (turn.sprite, turn.to) = (sprite, other);
        }, (themePicture ? "bars-theme" : "bars-panel") + (turned ? "-turned" : ""), 1200, 800);
        var img = PngImage.Read(shot);
        // The play area is 450 wide from x 375; the bars are the picture stretched sideways, dimmed.
        Assert.True(Near(img.At(turned ? 818 : 380, 400), 255, 0, 0, 8), $"the play area's edge moved: {img.At(turned ? 818 : 380, 400)}");
        Assert.True(Near(img.At(turned ? 380 : 818, 400), 0, 0, 255, 8), $"the play area's edge moved: {img.At(turned ? 380 : 818, 400)}");
        foreach (var (x, left) in new[] { (60, true), (300, true), (900, false), (1140, false) })
        {
            bool red = left != turned;
            var p = img.At(x, 400);
            byte lit = red ? p.R : p.B;
            Assert.True(lit is > 90 and < 200 && (red ? p.B : p.R) < 40, $"bar pixel at {x} is {p}, not the {(red ? "red" : "blue")} half dimmed");
        }
    }

    /// <summary>Pixels of a picture whose <paramref name="level"/> lies strictly between the background's and the full colour's.</summary>
    private static int Blended(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), int> level, Func<(byte R, byte G, byte B), bool> pure)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                var p = img.At(x, y);
                if (pure(p) && level(p) is > 60 and < 200) n++;
            }
        return n;
    }

    [SkippableFact]
    public void Ball_outlines_and_quad_borders_are_smoothed_over_a_pixel()
    {
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x000000));
            // A flat red ball on the right and a white card turned 30 degrees on the left: seen against black,
            // a hard edge has no pixels between the two.
            var ball = Mesh(w, "Ball", MeshKind.Sphere, new Vector3(150, 60, 200), 200, new Color4(1, 0, 0));
            var mat = ball.GetComponent<MeshRenderer>()!.material;
            mat.gloss = 0; mat.emission = 1;
            var card = w.CreateNode("Card");
            card.localPosition = new Vector3(-190, 80, 200);
            card.localEulerAngles = new Vector3(0, 0, 30);
            var ws = card.AddComponent<WorldSprite>();
            ws.sprite = new SpriteDef("card", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.White) });
            ws.size = new Vector2(150, 150);
        }, "edges");
        var img = PngImage.Read(shot);
        var (bx, by) = Project(new Vector3(150, 60, 200), img.Width, img.Height);
        var (cx, cy) = Project(new Vector3(-190, 80, 200), img.Width, img.Height);
        int ballEdge = Blended(img, bx - 150, by - 150, bx + 150, by + 150, p => p.R, p => p.G < 40 && p.B < 40);
        int cardEdge = Blended(img, cx - 150, cy - 150, cx + 150, cy + 150, p => p.G, p => Math.Abs(p.R - p.G) < 12 && Math.Abs(p.B - p.G) < 12);
        _out.WriteLine($"blended pixels: ball {ballEdge}, card {cardEdge}");
        // The ball is about 110 px across its radius (700 px round), the card about 120 px a side.
        Assert.True(ballEdge > 250, $"the ball's outline is stair-stepped: {ballEdge} blended pixels");
        Assert.True(ballEdge < 1400, $"the ball's outline is blurred wider than a pixel or two: {ballEdge} blended pixels");
        Assert.True(cardEdge > 150, $"the card's borders are stair-stepped: {cardEdge} blended pixels");
    }

    [SkippableFact]
    public void Balls_near_and_far_and_off_to_the_side_are_drawn_whole_and_as_round_as_their_spheres()
    {
        // Where perspective stretches an outline most (near, off to a corner) and where balls are a few pixels
        // wide: every pixel a sphere covers by more than a pixel's margin is the ball's, every one it misses by
        // as much is not.
        var balls = new (Vector3 Centre, float Size)[] { (new(-170, 300, -300), 160), (new(190, 10, 250), 120), (new(0, 150, 0), 90), (new(60, 80, 2200), 40) };
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x000000));
            foreach (var (centre, size) in balls)
            {
                var mat = Mesh(w, "Ball", MeshKind.Sphere, centre, size, new Color4(1, 0, 0)).GetComponent<MeshRenderer>()!.material;
                mat.gloss = 0; mat.emission = 1;
            }
        }, "spheres");
        var img = PngImage.Read(shot);
        Matrix4x4.Invert(WorldRenderer.ViewMatrix(new Vector3(0, 420, -700), EulerMath.FromEuler(new Vector3(24, 0, 0))) * WorldRenderer.Projection(60, 720f / 1280f, 1, 6000), out var unproject);
        Vector3 Unproject(float nx, float ny, float nz)
        {
            var p = Vector4.Transform(new Vector4(nx, ny, nz, 1), unproject);
            return new Vector3(p.X, p.Y, p.Z) / p.W;
        }
        int inside = 0, wrong = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float nx = (x + 0.5f) / img.Width * 2 - 1, ny = 1 - (y + 0.5f) / img.Height * 2;
                var from = Unproject(nx, ny, -1);
                var dir = Vector3.Normalize(Unproject(nx, ny, 1) - from);
                // How far inside (+) or outside (-) the nearest sphere's outline this pixel's ray passes, in pixels there.
                float margin = float.MinValue;
                foreach (var (centre, size) in balls)
                {
                    var toCentre = centre - from;
                    float miss = Vector3.Cross(toCentre, dir).Length();
                    float pixel = Vector3.Dot(toCentre, dir) * 2 * MathF.Tan(MathF.PI / 6) / img.Height;
                    margin = MathF.Max(margin, (size / 2 - miss) / pixel);
                }
                byte red = img.At(x, y).R;
                if (margin > 1) { inside++; if (red < 200) wrong++; }
                else if (margin < -1 && red > 30) wrong++;
            }
        _out.WriteLine($"{inside} pixels inside the spheres, {wrong} drawn wrong");
        Assert.True(inside > 20000, $"only {inside} pixels inside the spheres: are they on screen?");
        Assert.True(wrong <= inside / 1000, $"{wrong} pixels drawn otherwise than their spheres cover them");
    }

    [SkippableFact]
    public void Balls_drawn_many_to_a_batch_look_as_balls_drawn_one_at_a_time()
    {
        // Rows of lit balls of three colours, glossy and glowing, the far ones half behind the near ones: plain
        // balls go to the batch, a striped ball whose stripes are its own colour is drawn on its own but looks
        // the same. Both ways, every pixel alike but for rounding.
        var colours = new[] { new Color4(1f, 0.55f, 0.1f), new Color4(0.6f, 0.2f, 0.9f), new Color4(0.1f, 0.8f, 0.85f) };
        string Shot(SurfacePattern pattern) => Render(w =>
        {
            Camera(w, Color4.FromHex(0x101828));
            for (int row = 0; row < 4; row++)
                for (int lane = 0; lane < 3; lane++)
                {
                    var c = colours[(row + lane) % 3];
                    var mat = Mesh(w, $"Ball{row}{lane}", MeshKind.Sphere, new Vector3(-120 + 120 * lane, 60 + 40 * row, 100 + 260 * row), 110, c, pattern, c)
                        .GetComponent<MeshRenderer>()!.material;
                    mat.gloss = lane == 1 ? 0.3f : 0.9f;
                    mat.emission = row == 3 ? 0.5f : 0;
                }
        }, "batch-" + pattern);
        var batched = PngImage.Read(Shot(SurfacePattern.Plain));
        var alone = PngImage.Read(Shot(SurfacePattern.Stripes));
        int lit = 0, differ = 0;
        for (int y = 0; y < batched.Height; y++)
            for (int x = 0; x < batched.Width; x++)
            {
                var a = batched.At(x, y);
                var b = alone.At(x, y);
                if (Math.Max(a.R, Math.Max(a.G, a.B)) > 90) lit++;
                if (!Near(a, b.R, b.G, b.B, 3)) differ++;
            }
        _out.WriteLine($"{lit} pixels of balls, {differ} differ");
        Assert.True(lit > 30000, $"only {lit} pixels of balls: are they on screen?");
        Assert.True(differ <= lit / 1000, $"balls drawn in a batch differ from balls drawn one at a time on {differ} of {lit} pixels");
    }

    [SkippableFact]
    public void A_brightened_picture_shines_as_if_an_additive_copy_lay_over_it()
    {
        // Three half-see-through grey cards over the sky: as it is, brightened by half, and as it is with an
        // additive copy of it at half strength laid over it.
        var grey = new SpriteDef("grey card", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.5f, 0.5f, 0.5f, 0.6f)) });
        float[] xs = { -200, 0, 200 };
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x203060));
            for (int i = 0; i < 3; i++)
            {
                var card = w.CreateNode("Card" + i);
                card.localPosition = new Vector3(xs[i], 80, 200);
                var ws = card.AddComponent<WorldSprite>();
                ws.sprite = grey;
                ws.size = new Vector2(150, 150);
                if (i == 1) ws.Brighten = 0.5f;
                if (i != 2) continue;
                var copy = w.CreateNode("Copy", card);
                copy.localPosition = new Vector3(0, 0, -0.5f);
                var cs = copy.AddComponent<WorldSprite>();
                cs.sprite = grey;
                cs.size = ws.size;
                cs.additive = true;
                cs.color = Color4.White.WithAlpha(0.5f);
            }
        }, "brighten");
        var img = PngImage.Read(shot);
        var px = xs.Select(x => Project(new Vector3(x, 80, 200), img.Width, img.Height)).Select(p => img.At(p.x, p.y)).ToArray();
        _out.WriteLine($"plain {px[0]}, brightened {px[1]}, with a copy {px[2]}");
        Assert.True(px[1].G > px[0].G + 25, $"the brightened card is not brighter: {px[1]} against {px[0]}");
        Assert.True(Near(px[1], px[2].R, px[2].G, px[2].B, 3), $"brightened {px[1]} is not the card with its additive copy {px[2]}");
    }

    [SkippableTheory]
    // A strong light, drawn over the background as it is copied.
    [InlineData(0.5f, 0.54f, 200)]
    // A beat's light as the track's, kept with the background in pictures of a few strengths (the nearest shown).
    [InlineData(0.05f, 0.07f, 170)]
    public void A_floor_kept_in_the_still_background_looks_as_drawn_with_the_world_light_and_all(float light, float next, int railAbove)
    {
        // Two strips on the ground with rails and a fading body, mirror images of each other: the left one a
        // floor (kept in the background once it stays in place), the right one drawn with the world. Both take
        // a beat's light that changes every frame; a ball stands on the floor, a card lies over its far end.
        var strip = new SpriteDef("strip", new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.6f, 0.7f, 1f, 0f), new Color4(0.6f, 0.7f, 1f, 0.3f)),
            new LineOp(new Vector2(0.05f, 0), new Vector2(0.05f, 1), 0.04f, new Color4(1, 1, 1, 0.6f)),
            new LineOp(new Vector2(0.95f, 0), new Vector2(0.95f, 1), 0.04f, new Color4(1, 1, 1, 0.6f)),
        });
        var theme = new SpriteDef("theme", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.5f, 0.1f, 0.2f), new Color4(0.1f, 0.05f, 0.3f)) });
        var halo = new SpriteDef("halo", new SpriteOp[] { new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(1, 1, 1, 0.55f), new Color4(1, 1, 1, 0)) });
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x000000));
            var cam = w.Find("Camera")!;
            var back = w.CreateNode("Backdrop", cam).AddComponent<UiSprite>();
            back.sprite = theme;
            cam.GetComponent<CameraView>()!.backdrop.Add(back);
            foreach (var (side, n) in TestScene.FloorAndLiveStrips(w, strip, light, next))
            {
                var card = w.CreateNode("Card", n);
                card.localPosition = new Vector3(0, 400, -1);
                var cs = card.AddComponent<WorldSprite>();
                cs.sprite = theme;
                cs.size = new Vector2(120, 60);
                // A glow on the ground beside the strip, light added over it too (as the horizon's is).
                var glow = w.CreateNode(side < 0 ? "FloorGlow" : "LiveGlow");
                glow.localPosition = new Vector3(side * 320, 0, 350);
                glow.localEulerAngles = new Vector3(90, 0, 0);
                var gs = glow.AddComponent<WorldSprite>();
                gs.sprite = halo;
                gs.size = new Vector2(110, 220);
                gs.additive = true;
                gs.color = new Color4(0.7f, 0.85f, 1f, 0.55f);
                gs.Floor = side < 0;
                glow.AddComponent<EveryFrameLight>().target = gs;
            }
            Mesh(w, "Ball", MeshKind.Sphere, new Vector3(-150, 40, 300), 80, new Color4(0.1f, 0.9f, 0.2f));
        }, $"floor-{light}");
        var img = PngImage.Read(shot);
        var (lx, _) = Project(new Vector3(-150, 0, 500), img.Width, img.Height);
        var (bx, by) = Project(new Vector3(-150, 40, 300), img.Width, img.Height);
        int alike = 0, differ = 0, railLit = 0;
        for (int y = img.Height / 3; y < img.Height; y++)
            for (int x = 0; x < img.Width / 2; x++)
            {
                if (Math.Abs(x - bx) < 70 && Math.Abs(y - by) < 70) continue; // the ball stands on the floor only
                var a = img.At(x, y);
                var b = img.At(img.Width - 1 - x, y);
                if (Near(a, b.R, b.G, b.B, 3)) alike++; else differ++;
                if (a.R > railAbove && a.G > railAbove) railLit++;
            }
        var (gx, gy) = Project(new Vector3(-320, 0, 350), img.Width, img.Height);
        var glowAt = img.At(gx, gy);
        _out.WriteLine($"floor against live: {alike} pixels alike, {differ} not; {railLit} bright rail pixels; strip at x {lx}; glow {glowAt} at {gx}, {gy}");
        Assert.True(gx > 0 && gy > img.Height / 3 && glowAt.B > 150, $"the glow beside the strip is not on screen lit: {glowAt} at {gx}, {gy}");
        Assert.True(differ <= alike / 200, $"the floor kept in the background differs from the strip drawn live on {differ} of {alike + differ} pixels");
        Assert.True(railLit > 200, $"the rails are not drawn lit: {railLit} bright pixels");
        var ball = img.At(bx, by);
        Assert.True(ball.G > 90 && ball.G > 2 * ball.R && ball.G > 2 * ball.B, $"the ball is not drawn over the floor: {ball}");
    }

    [SkippableTheory]
    [InlineData(0.5f, false, 1f)]
    // A picture reaching 0.75 of its half size, drawn only that far out: as a ring, and as a whole disc.
    [InlineData(0.375f, false, 0.75f)]
    [InlineData(0f, true, 0.75f)]
    public void A_round_picture_drawn_as_a_ring_or_disc_looks_as_the_whole_quad_outside_its_hollow(float hollow, bool round, float reach)
    {
        // The same picture (a white disc under a red ring reaching the picture's round border, a green dot on the ring) twice, the
        // right one drawn eight-sided to its reach, hollow inside the given share of its half size: its ring matches the whole one's,
        // its middle shows the sky when hollow.
        var area = new Vector4(0.5f - reach / 2, 0.5f - reach / 2, reach, reach);
        var ring = new SpriteDef("ringed disc " + reach, new SpriteOp[]
        {
            new EllipseOp(area, Color4.White),
            new RingOp(new Vector2(0.5f, 0.5f), 0.46f * reach, 0.08f * reach, new Color4(1, 0, 0)),
            // Off the ring's axes, so a picture turned or mirrored in the ring shows.
            new EllipseOp(new Vector4(0.5f + 0.22f * reach, 0.5f - 0.4f * reach, 0.12f * reach, 0.12f * reach), new Color4(0, 1, 0)),
        });
        float[] xs = { -160, 160 };
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x000000));
            for (int i = 0; i < 2; i++)
            {
                var n = w.CreateNode("Ring" + i);
                n.localPosition = new Vector3(xs[i], 80, 200);
                var ws = n.AddComponent<WorldSprite>();
                ws.sprite = ring;
                ws.size = new Vector2(220, 220);
                ws.billboard = true;
                if (i == 0) continue;
                ws.Hollow = hollow;
                ws.Round = round;
                ws.Reach = reach;
            }
        }, "hollow");
        var img = PngImage.Read(shot);
        var (lx, ly) = Project(new Vector3(xs[0], 80, 200), img.Width, img.Height);
        var (rx, ry) = Project(new Vector3(xs[1], 80, 200), img.Width, img.Height);
        int r = (Project(new Vector3(xs[0] + 110, 80, 200), img.Width, img.Height).x - lx);
        int same = 0, differ = 0;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                double d = Math.Sqrt(dx * dx + dy * dy) / r;
                if (d < hollow + 0.06 || d > 1.02) continue;
                var a = img.At(lx + dx, ly + dy);
                var b = img.At(rx + dx, ry + dy);
                if (Near(a, b.R, b.G, b.B, 4)) same++; else differ++;
            }
        _out.WriteLine($"ring radius {r} px: {same} pixels alike, {differ} not");
        Assert.True(differ <= same / 100, $"the ring drawn eight-sided differs from the whole picture on {differ} of {same + differ} pixels of its band");
        Assert.True(Near(img.At(lx, ly), 255, 255, 255, 8), $"the whole picture's middle is {img.At(lx, ly)}");
        if (hollow > 0) Assert.True(Near(img.At(rx, ry), 0, 0, 0, 30), $"the hollow's middle is drawn: {img.At(rx, ry)}");
        else Assert.True(Near(img.At(rx, ry), 255, 255, 255, 8), $"the disc's middle is {img.At(rx, ry)}");
        Assert.True(Reddish(img.At(rx + (int)(r * 0.92f * reach), ry)), $"the ring's red band is missing: {img.At(rx + (int)(r * 0.92f * reach), ry)}");
    }

    [SkippableFact]
    public void A_picture_of_rings_round_its_middle_looks_as_its_painting_does()
    {
        // Discs with a fade, rings and a see-through ring, as balls' outlines and shadows are made: worked out
        // from their shapes on the left, and on the right the same picture with a clear square added, which
        // leaves it painted. Near, where the painting is shown about as large as it is painted, the two match
        // but for their edges' last shades; far, where the painting's unfiltered texels step, they carry the
        // same colour on average.
        var ops = new SpriteOp[]
        {
            new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(0.2f, 0.4f, 1f, 0.9f), new Color4(0.2f, 0.4f, 1f, 0f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.42f, 0.07f, new Color4(1, 0, 0)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.33f, 0.04f, new Color4(0, 1, 0, 0.6f)),
            new EllipseOp(new Vector4(0.36f, 0.36f, 0.28f, 0.28f), Color4.White, new Color4(1, 1, 1, 0.4f)),
        };
        var rings = new SpriteDef("rings", ops);
        var painted = new SpriteDef("rings painted", ops.Append(new RoundRectOp(new Vector4(0.4f, 0.4f, 0.2f, 0.2f), 0, new Color4(1, 1, 1, 0))).ToArray());
        var places = new (Vector3 Centre, float Size)[] { (new(-160, 80, 200), 220), (new(160, 80, 200), 220), (new(-120, 40, 1400), 90), (new(120, 40, 1400), 90) };
        var shot = Render(w =>
        {
            Camera(w, Color4.FromHex(0x000000));
            for (int i = 0; i < places.Length; i++)
            {
                var n = w.CreateNode("Rings" + i);
                n.localPosition = places[i].Centre;
                var ws = n.AddComponent<WorldSprite>();
                ws.sprite = i % 2 == 0 ? rings : painted;
                ws.size = new Vector2(places[i].Size);
                ws.billboard = true;
            }
        }, "rings");
        var img = PngImage.Read(shot);
        for (int pair = 0; pair < 2; pair++)
        {
            var (lc, size) = places[2 * pair];
            var (lx, ly) = Project(lc, img.Width, img.Height);
            var (rx, ry) = Project(places[2 * pair + 1].Centre, img.Width, img.Height);
            int r = Project(lc + new Vector3(size / 2, 0, 0), img.Width, img.Height).x - lx;
            int same = 0, differ = 0;
            var sums = new double[6];
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (dx * dx + dy * dy > r * r) continue;
                    var a = img.At(lx + dx, ly + dy);
                    var b = img.At(rx + dx, ry + dy);
                    if (Near(a, b.R, b.G, b.B, 10)) same++; else differ++;
                    sums[0] += a.R; sums[1] += a.G; sums[2] += a.B; sums[3] += b.R; sums[4] += b.G; sums[5] += b.B;
                }
            int n = same + differ;
            _out.WriteLine($"picture radius {r} px: {same} pixels alike, {differ} not; mean colour {sums[0] / n:0} {sums[1] / n:0} {sums[2] / n:0} worked out, {sums[3] / n:0} {sums[4] / n:0} {sums[5] / n:0} painted");
            Assert.True(r > 8, $"the pictures are {r} px round: are they on screen?");
            for (int c = 0; c < 3; c++) Assert.True(Math.Abs(sums[c] - sums[c + 3]) / n <= 4, $"the rings worked out carry another colour than their painting (channel {c}: {sums[c] / n:0} vs {sums[c + 3] / n:0})");
            if (pair == 0) Assert.True(differ <= n / 20, $"the rings worked out differ from their painting on {differ} of {n} pixels");
            Assert.True(Reddish(img.At(lx + (int)(r * 0.77), ly)), $"the red ring is missing: {img.At(lx + (int)(r * 0.77), ly)}");
        }
        var (mx, my) = Project(places[0].Centre, img.Width, img.Height);
        Assert.True(Near(img.At(mx, my), 255, 255, 255, 12), $"the white middle is {img.At(mx, my)}");
    }

    /// <summary>Where the test camera draws a world point, in window pixels.</summary>
    private static (int x, int y) Project(Vector3 p, int w, int h)
    {
        var view = WorldRenderer.ViewMatrix(new Vector3(0, 420, -700), EulerMath.FromEuler(new Vector3(24, 0, 0)));
        var proj = WorldRenderer.Projection(60, 720f / 1280f, 1, 6000);
        var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
        return ((int)((clip.X / clip.W * 0.5f + 0.5f) * w), (int)((0.5f - clip.Y / clip.W * 0.5f) * h));
    }
}

/// <summary>Gives a sprite another picture from the fourth frame on.</summary>
internal sealed class PictureTurned : Behaviour
{
    public UiSprite? sprite;
    public SpriteDef? to;
    protected internal override void Update() { if (sprite != null && world.Time.frameCount >= 4) sprite.sprite = to; }
}
