using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Rollbeat.App;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Bench;

/// <summary>
/// How well the balls stand out from the backgrounds: level 1 is opened in the window and, with the ball
/// waiting for its first touch, every background picture (five sets, four themes each) is put behind the
/// track in turn and photographed with the player's ball in each of the three colours. Each ball seen on a
/// photograph is then measured: along 48 rays from its centre, the colour of its edge band against the
/// colours just outside it (its outline, the track, the theme picture): the strongest luminance contrast
/// ratio of a step outward from the edge. The edge along each ray is where the sphere's outline lies on the
/// screen (in perspective an ellipse, longer than the radius at the centre's depth away from the view's middle).
/// A ball's figure is the ratio that 80% of its outline reaches; the goal is 3:1, the least contrast the web's
/// accessibility guidelines ask of a graphic a user must make out (WCAG 2.x, non-text contrast). Luminance
/// alone is used on purpose: it holds for players who cannot tell the hues apart.
/// Usage: bench -- contrast [--looks 1,2,...] [--windows 540x960,1280x720] [--shots DIR]; bench -- contrast-measure DIR (measure kept photographs again).
/// </summary>
public static class ContrastBench
{
    public const float Goal = 3f;
    /// <summary>Balls drawn smaller than this radius (window pixels) are too far away to measure fairly.</summary>
    public const float MinRadius = 10;
    private static readonly string[] ColourNames = { "", "orange", "purple", "cyan" };

    /// <summary>
    /// A ball on a photograph: its centre as projected, its radius there (the centre's depth), and where its drawn
    /// outline lies along each of the measuring rays (null in photographs kept from before this was recorded: the radius).
    /// </summary>
    public sealed record Ball(int Colour, bool Player, float X, float Y, float R, float[]? Edge = null)
    {
        /// <summary>How far from the centre the ball's outline lies along ray <paramref name="k"/> of <see cref="Rays"/>.</summary>
        public float EdgeAt(int k) => Edge is { Length: Rays } e && e[k] > 0 ? e[k] : R;
    }

    /// <summary>Rays measured round each ball.</summary>
    public const int Rays = 48;
    public sealed record Shot(string File, int Width, int Height, int Look, int Set, int Theme, int PlayerColour, List<Ball> Balls);

    public static List<Figure> Run(string[] args)
    {
        var looks = Arg(args, "--looks")?.Split(',').Select(int.Parse).ToArray() ?? new[] { 1 };
        var dir = Arg(args, "--shots") ?? Path.Combine(Path.GetTempPath(), "rollbeat-contrast");
        if (!GameProcess.HasDisplay)
            return new List<Figure> { new("Ball contrast against the themes", "not measured: no display", $"every ball at least {Goal}:1", false, Command) };
        Directory.CreateDirectory(dir);
        var shots = new List<Shot>();
        var windows = (Arg(args, "--windows") ?? "540x960,1280x720").Split(',').Select(s => s.Split('x')).Select(p => (int.Parse(p[0]), int.Parse(p[1])));
        foreach (var (w, h) in windows)
            foreach (int look in looks)
                shots.AddRange(Photograph(dir, w, h, look));
        File.WriteAllText(Path.Combine(dir, "shots.json"), JsonSerializer.Serialize(shots));
        return Report(dir, shots);
    }

    public static List<Figure> Measure(string dir) =>
        Report(dir, JsonSerializer.Deserialize<List<Shot>>(File.ReadAllText(Path.Combine(dir, "shots.json")))!);

    private const string Command = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- contrast";

    private static string? Arg(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    // ---- photographs -----------------------------------------------------------------------------

    private static List<Shot> Photograph(string dir, int width, int height, int look)
    {
        var data = Path.Combine(dir, $"data-{width}x{height}-{look}");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            $"{{\"Key Open Game\": 802, \"Key Char Selected\": {look}, \"Key Lock Ball1\": 1, \"Key Lock Ball{look}\": 1, \"Key Lock Level1\": 1, \"Key Lock Level2\": 1}}");
        var options = GameOptions.Parse(new[] { "--level", "1", "--ads", "none", "--seed", "5", "--window", $"{width}x{height}" }, out var error) ?? throw new InvalidOperationException(error);
        var shots = new List<Shot>();
        var plan = (from set in Enumerable.Range(1, BackgroundArt.Sets) from theme in Enumerable.Range(1, BackgroundArt.Themes) from colour in Enumerable.Range(1, 3) select (set, theme, colour)).ToList();
        Game? game = null;
        int step = -1, wait = 0;
        double armedAt = -1;
        string? Wanted()
        {
            var w = game!.World;
            if (w.Get<PlayerController>() is not { } pc || w.Get<BgConvert>() is not { } bg || w.Get<SceneRefs>() is not { } refs) return null;
            if (step < 0)
            {
                // Wait for the ball to wait for its first touch, then for the loading cover's fade to end.
                if (!pc.isStartGame || refs.LoadingCover.activeInHierarchy) return null;
                if (armedAt < 0) armedAt = w.Time.unscaledTime;
                if (w.Time.unscaledTime < armedAt + 1) return null;
                pc.Tutorials?.SetActive(false);
                step = 0;
                wait = -1;
            }
            if (step >= plan.Count) { game.Quit(0); return null; }
            var (set, theme, colour) = plan[step];
            if (wait < 0)
            {
                bool newPicture = step % 3 == 0;
                if (newPicture) ShowPicture(bg, pc, set, theme);
                pc.TakeColour(colour);
                // A new picture is painted off the main thread: give it time to arrive.
                wait = newPicture ? 45 : 4;
                return null;
            }
            if (--wait > 0) return null;
            var file = $"contrast-{width}x{height}-look{look}-set{set}-theme{theme}-ball{colour}.png";
            shots.Add(new Shot(file, width, height, look, set, theme, colour, BallsOnScreen(pc, refs, colour, width, height)));
            step++;
            wait = -1;
            return Path.Combine(dir, file);
        }
        int code = DesktopHost.Run(new DesktopHostOptions { DataDir = data, Width = width, Height = height, SizeGiven = true, ShotWanted = Wanted },
            g => { game = g; GameBoot.Boot(g, options); });
        if (code != 0 || shots.Count < plan.Count) throw new InvalidOperationException($"the game ended with code {code} after {shots.Count} of {plan.Count} photographs");
        Directory.Delete(data, true);
        return shots;
    }

    private static void ShowPicture(BgConvert bg, PlayerController pc, int set, int theme)
    {
        var pictures = set switch { 1 => bg.Bg1Data, 2 => bg.Bg2Data, 3 => bg.Bg3Data, 4 => bg.Bg4Data, _ => bg.Bg5Data };
        if (bg.sprBG != null) bg.sprBG.spriteSet = pictures;
        if (bg.sprBgBack != null) bg.sprBgBack.spriteSet = pictures;
        bg.idBG = theme;
        bg.ConvertDone();
        foreach (var row in pc.lstMap) row.GetComponent<InfoNode>()?.OnNote();
    }

    /// <summary>Where the row balls and the player's ball are drawn in the window, as the renderer projects them.</summary>
    private static List<Ball> BallsOnScreen(PlayerController pc, SceneRefs refs, int playerColour, int width, int height)
    {
        var cam = refs.Camera!.GetComponent<CameraView>()!;
        var camNode = cam.node;
        var view = WorldRenderer.ViewMatrix(camNode.position + FixedStepMotion.LeadOf(camNode), camNode.rotation);
        var proj = WorldRenderer.Projection(cam.fieldOfView, InputState.VirtualWidth / InputState.VirtualHeight, cam.near, cam.far);
        if (cam.shiftDown != 0) proj = WorldRenderer.ShiftDown(proj, 2 * cam.shiftDown / InputState.VirtualHeight);
        var vp = view * proj;
        var lb = Letterbox.Fit(width, height);
        var right = Vector3.Transform(Vector3.UnitX, camNode.rotation);
        Vector2 ToWindow(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            var ndc = new Vector2(c.X / c.W, c.Y / c.W);
            return lb.ToWindow(new Vector2((ndc.X * 0.5f + 0.5f) * InputState.VirtualWidth, (0.5f - ndc.Y * 0.5f) * InputState.VirtualHeight));
        }
        var eye = camNode.position + FixedStepMotion.LeadOf(camNode);
        Ball? Of(Node n, int colour, bool player)
        {
            if (!n.activeInHierarchy) return null;
            float r = n.localScale.X / 2;
            var at = ToWindow(n.position);
            float rad = Vector2.Distance(at, ToWindow(n.position + right * r));
            return new Ball(colour, player, at.X, at.Y, rad, Silhouette(n.position, r, eye, at, ToWindow));
        }
        var balls = new List<Ball>();
        foreach (var row in pc.lstMap)
        {
            if (!row.activeInHierarchy) continue;
            foreach (var child in row.children)
                if (child.name is "1" or "2" or "3" && child.GetComponent<MeshRenderer>() != null && Of(child, child.name[0] - '0', false) is { } b) balls.Add(b);
        }
        if (pc.PlayerChild != null && Of(pc.PlayerChild, playerColour, true) is { } me) balls.Add(me);
        return balls;
    }

    /// <summary>
    /// Where a sphere's outline lies on the screen along each measuring ray from its projected centre. In perspective a
    /// sphere away from the middle of the view shows as an ellipse longer than its radius at the centre's depth, and
    /// off that centre (far balls near the top of a tall window reach 7-15% further up): the circle through the points
    /// where the sight lines graze it is projected, and each ray takes the farthest of its points within half a ray's angle.
    /// </summary>
    private static float[] Silhouette(Vector3 centre, float r, Vector3 eye, Vector2 at, Func<Vector3, Vector2> toWindow)
    {
        var toEye = eye - centre;
        float d = toEye.Length();
        var edge = new float[Rays];
        if (d <= r * 1.01f) return edge;
        var w = toEye / d;
        var u = Vector3.Normalize(Vector3.Cross(w, MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(w, u);
        float lift = r * r / d, ring = r * MathF.Sqrt(1 - r * r / (d * d));
        for (int i = 0; i < 720; i++)
        {
            float phi = i * MathF.Tau / 720;
            var p = toWindow(centre + w * lift + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * ring) - at;
            float angle = MathF.Atan2(p.Y, p.X);
            int k = ((int)MathF.Round(angle / MathF.Tau * Rays) % Rays + Rays) % Rays;
            edge[k] = MathF.Max(edge[k], p.Length());
        }
        return edge;
    }

    // ---- measuring -------------------------------------------------------------------------------

    /// <summary>A photograph's pixels, read back from its PNG.</summary>
    public sealed class Pixels
    {
        public readonly int Width, Height;
        private readonly byte[] _rgba;
        public Pixels(int width, int height, byte[] rgba) { Width = width; Height = height; _rgba = rgba; }

        public static unsafe Pixels Load(string path)
        {
            var img = RL.LoadImage(path);
            try
            {
                RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[img.Width * img.Height * 4];
                System.Runtime.InteropServices.Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
                return new Pixels(img.Width, img.Height, bytes);
            }
            finally { RL.UnloadImage(img); }
        }

        public Color4 At(int x, int y)
        {
            int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
            return Color4.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    private static readonly float[] EdgeBand = { 0.80f, 0.86f, 0.92f }, OutsideBand = { 1.06f, 1.10f, 1.14f, 1.18f, 1.22f };

    /// <summary>
    /// The contrast that 80% of a ball's outline reaches against what lies just outside it, or null when too
    /// little of its outline has the background beside it (other balls all round, or off the picture).
    /// </summary>
    public static float? OutlineContrast(Pixels img, Ball b, IReadOnlyList<Ball> all)
    {
        var ratios = new List<float>();
        for (int k = 0; k < Rays; k++)
        {
            float a = k * MathF.Tau / Rays, reach = b.EdgeAt(k);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var outside = OutsideBand.Select(f => new Vector2(b.X, b.Y) + dir * (reach * f)).ToArray();
            // Another ball beside this one is not the background it has to stand out from.
            if (outside.Any(p => p.X < 0 || p.Y < 0 || p.X >= img.Width || p.Y >= img.Height
                    || all.Any(o => !ReferenceEquals(o, b) && Vector2.Distance(p, new Vector2(o.X, o.Y)) < o.R * 1.05f))) continue;
            var edge = Mean(img, EdgeBand.Select(f => new Vector2(b.X, b.Y) + dir * (reach * f)));
            // The strongest step from the edge outward: an outline of any colour shows the edge where it contrasts.
            ratios.Add(outside.Max(p => Color4.ContrastRatio(edge, img.At((int)MathF.Round(p.X), (int)MathF.Round(p.Y)))));
        }
        if (ratios.Count < 12) return null;
        ratios.Sort();
        return ratios[(int)(0.2f * (ratios.Count - 1))];
    }

    private static Color4 Mean(Pixels img, IEnumerable<Vector2> points)
    {
        float r = 0, g = 0, bl = 0; int n = 0;
        foreach (var p in points)
        {
            var c = img.At((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
            r += c.R; g += c.G; bl += c.B; n++;
        }
        return new Color4(r / n, g / n, bl / n);
    }

    private static List<Figure> Report(string dir, List<Shot> shots)
    {
        // (window, look, set, theme) -> the lowest figure of each row-ball colour and of the player's ball per colour.
        var cells = new SortedDictionary<(string Window, int Look, int Set, int Theme), (float?[] Rows, float?[] Player)>();
        foreach (var shot in shots)
        {
            var img = Pixels.Load(Path.Combine(dir, shot.File));
            var key = ($"{shot.Width}x{shot.Height}", shot.Look, shot.Set, shot.Theme);
            if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = (new float?[4], new float?[4]);
            foreach (var b in shot.Balls.Where(b => b.R >= MinRadius))
            {
                if (OutlineContrast(img, b, shot.Balls) is not { } c) continue;
                var slots = b.Player ? cell.Player : cell.Rows;
                slots[b.Colour] = slots[b.Colour] is { } old ? MathF.Min(old, c) : c;
            }
        }
        var table = new StringBuilder();
        var figures = new List<Figure>();
        foreach (var group in cells.GroupBy(c => (c.Key.Window, c.Key.Look)))
        {
            table.AppendLine($"{group.Key.Window}, look {group.Key.Look} (lowest figure among the balls of each colour; * below {Goal}:1)");
            table.AppendLine();
            table.AppendLine("| set | theme | orange | purple | cyan | player orange | player purple | player cyan |");
            table.AppendLine("|---|---|---|---|---|---|---|---|");
            int pass = 0, all = 0;
            (float V, string Where) worst = (float.MaxValue, "");
            foreach (var (key, cell) in group)
            {
                string F(float? v, int colour, bool player)
                {
                    if (v is not { } x) return "-";
                    all++;
                    if (x >= Goal) pass++;
                    if (x < worst.V) worst = (x, $"set {key.Set} theme {key.Theme}, {(player ? "player's " : "")}{ColourNames[colour]}");
                    return x.ToString("0.0", CultureInfo.InvariantCulture) + (x < Goal ? "*" : "");
                }
                table.AppendLine($"| {key.Set} | {key.Theme} | {F(cell.Rows[1], 1, false)} | {F(cell.Rows[2], 2, false)} | {F(cell.Rows[3], 3, false)} | {F(cell.Player[1], 1, true)} | {F(cell.Player[2], 2, true)} | {F(cell.Player[3], 3, true)} |");
            }
            table.AppendLine();
            figures.Add(new Figure($"Ball outlines at {Goal}:1 against the 20 theme pictures, {group.Key.Window}, look {group.Key.Look}",
                $"{pass} of {all} pass; lowest {worst.V.ToString("0.0", CultureInfo.InvariantCulture)}:1 ({worst.Where})", $"all at least {Goal}:1", pass == all, Command));
        }
        File.WriteAllText(Path.Combine(dir, "contrast.md"), table.ToString());
        Console.WriteLine(table);
        Console.WriteLine($"photographs and contrast.md in {dir}");
        return figures;
    }
}
