using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>The game in a Raylib window.</summary>
public static class DesktopHost
{
    /// <summary>Longest frame the game is told about: after a stall (window dragged, machine asleep) play resumes instead of leaping.</summary>
    public const double MaxFrameTime = 0.1;

    public static int Run(DesktopHostOptions options, Action<Game> boot)
    {
        // Opening a window without a display crashes inside the native library, so check first.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("rollbeat: no display found (DISPLAY is not set); run under a desktop session, or use --headless");
            return 1;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: under software rendering it halves the frame rate, and the UI's shapes and
        // text are smoothed when they are painted anyway.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, "Rollbeat");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("rollbeat: the window could not be opened (no OpenGL 3.3 driver?); use --headless");
            return 1;
        }
        RL.SetWindowMinSize(180, 320);
        SetIcon();
        RL.SetExitKey(KeyboardKey.Null);
        if (!options.Uncapped) RL.SetTargetFPS(60);

        Game? game = null;
        Renderer? renderer = null;
        try
        {
            game = new Game(options.DataDir, CreateAudio(), new DesktopPlatform());
            boot(game);
            renderer = new Renderer();
            return Loop(game, renderer, options);
        }
        finally
        {
            renderer?.Dispose();
            game?.Dispose();
            RL.CloseWindow();
        }
    }

    private static IAudioBackend CreateAudio() => RaylibAudioBackend.Create();

    private static int Loop(Game game, Renderer renderer, DesktopHostOptions options)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool shotTaken = options.ScreenshotPath == null;
        var stats = new FrameStats();
        var keysHeld = new HashSet<Key>();
        while (!game.QuitRequested)
        {
            if (RL.WindowShouldClose()) { game.Quit(0); break; }
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Clamp(now - last, 0, MaxFrameTime);
            last = now;

            var world = game.World;
            var lb = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
            ReadInput(world.Input, lb, keysHeld);
            double t0 = clock.Elapsed.TotalSeconds;
            game.Frame(dt);
            world = game.World;
            double t1 = clock.Elapsed.TotalSeconds;

            RL.BeginDrawing();
            renderer.Draw(world, lb);
            Rlgl.DrawRenderBatchActive();
            double t2 = clock.Elapsed.TotalSeconds;
            if (!shotTaken && world.Time.unscaledTime >= options.ScreenshotAt)
            {
                // Read the finished frame before it is swapped away.
                Rlgl.DrawRenderBatchActive();
                SaveScreenshot(options.ScreenshotPath!);
                shotTaken = true;
            }
            RL.EndDrawing();
            stats.Add(world.Time.unscaledTime, t1 - t0, t2 - t1, clock.Elapsed.TotalSeconds - t2);

            if (options.QuitAfterSeconds is { } q && world.Time.unscaledTime >= q) break;
        }
        if (options.Uncapped) Log.Write("window: " + stats.Report());
        return game.ExitCode;
    }

    private static void ReadInput(InputState input, Letterbox lb, HashSet<Key> keysHeld)
    {
        var pointer = lb.ToVirtual(RL.GetMousePosition());
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        if (RL.GetTouchPointCount() > 0)
        {
            pointer = lb.ToVirtual(RL.GetTouchPosition(0));
            held = true;
        }
        keysHeld.Clear();
        foreach (var (key, code) in KeyMap.All) if (RL.IsKeyDown(code)) keysHeld.Add(key);
        input.BeginFrame(pointer, held, RL.GetMouseWheelMove(), keysHeld);
        // A press and release inside one frame still counts as a press.
        foreach (var (key, code) in KeyMap.All) if (RL.IsKeyPressed(code) && !input.KeyDown(key)) input.PressKey(key);
    }

    /// <summary>The window's icon: a glossy ball on the beat, painted like the game's own sprites.</summary>
    private static unsafe void SetIcon()
    {
        const int size = 64;
        var def = new SpriteDef("window_icon", new SpriteOp[]
        {
            new RoundRectOp(new System.Numerics.Vector4(0, 0, 1, 1), 0.22f, Color4.FromHex(0x3A1C8C), Color4.FromHex(0x120A3A)),
            new RingOp(new System.Numerics.Vector2(0.5f, 0.54f), 0.36f, 0.05f, Color4.FromHex(0x2CFEF9, 0.9f)),
            new EllipseOp(new System.Numerics.Vector4(0.27f, 0.31f, 0.46f, 0.46f), Color4.FromHex(0xFFC46B), Color4.FromHex(0xE8700F)),
            new EllipseOp(new System.Numerics.Vector4(0.36f, 0.37f, 0.14f, 0.1f), new Color4(1, 1, 1, 0.85f), new Color4(1, 1, 1, 0)),
        });
        var px = SpriteRasterizer.Rasterize(def, size, size);
        // Window icons take straight alpha.
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0) continue;
            for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, px[i + c] * 255 / a);
        }
        var img = RL.GenImageColor(size, size, new Color(0, 0, 0, 0));
        System.Runtime.InteropServices.Marshal.Copy(px, 0, (IntPtr)img.Data, px.Length);
        RL.SetWindowIcon(img);
        RL.UnloadImage(img);
    }

    private static void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            Log.Write(ok ? $"screenshot saved: {full}" : $"screenshot could not be written: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write($"screenshot could not be written to {path}: {e.Message}");
        }
    }
}
