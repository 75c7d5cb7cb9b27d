using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>The game in a Raylib window.</summary>
public static class DesktopHost
{
    /// <summary>Longest frame the game is told about: after a stall (window dragged, machine asleep) play resumes instead of leaping.</summary>
    public const double MaxFrameTime = 0.1;

    /// <summary>Frames in a row that may keep the shown picture instead of drawing an unchanged one.</summary>
    private const int KeptFramesAtMost = 59;

    /// <summary>Seconds between two trims of the C heap.</summary>
    private const double TrimEverySeconds = 10;

    public static int Run(DesktopHostOptions options, Action<Game> boot)
    {
        // Opening a window without a display crashes inside the native library, so check first.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("rollbeat: no display found (DISPLAY is not set); run under a desktop session, or use --headless");
            return 1;
        }

        NativeMemory.TuneHeap();
        using var memoryLog = MemoryLog.FromEnvironment();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opening the window takes most of the start (the display connection and the GL driver, inside the
        // native library), so this thread goes to it first and the rest of the start runs on two workers
        // meanwhile: one sets the renderer up (the fonts rasterised, the art cache opened), the other makes
        // the game (the sound device opened, the progress read, the first scene built) and then paints the
        // first screen's pictures. Both are threads of their own, not the thread pool's, which the fonts keep
        // busy. Nothing touches the renderer or the game on this thread until that work is joined.
        var rendererMade = OnOwnThread(() => new Renderer(Path.Combine(options.DataDir, "art"), options.TwoChannelText));
        var made = OnOwnThread(() => MakeGame(options, boot, rendererMade));
        // Edges are smoothed by the world's shaders (balls cut to their round outline, quads faded at their
        // borders) as the player's setting says, not by multisampling, which costs a software renderer far
        // more. For the benchmarks, ROLLBEAT_EDGES (over the setting): on, off, msaa (4x multisampling
        // instead), or ab (smoothed and hard edges in turns, the frame rate of each reported).
        var edges = Environment.GetEnvironmentVariable("ROLLBEAT_EDGES");
        RL.SetConfigFlags(edges == "msaa" ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, "Rollbeat");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("rollbeat: the window could not be opened (no OpenGL 3.3 driver?); use --headless");
            try { made.Wait(); made.Result.Game.Dispose(); }
            catch (AggregateException) { }
            return 1;
        }
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null);
        // The frame cap (60 fps unless the player chose otherwise) is kept here, sleeping to each frame's due
        // time (raylib's own cap ends each wait in a spin).
        WindowSettings? window = null;

        Game? game = null;
        Renderer? renderer = null;
        try
        {
            (game, renderer, var icon) = made.GetAwaiter().GetResult();
            game.World.RunOnThisThread();
            SetIcon(icon);
            CrashGuard.SetWindow(CrashScreen.Show);
            window = new WindowSettings(game.Settings, options);
            FollowSmoothEdges(renderer, game.Settings, edges);
            using var input = new RaylibInput();
            return Loop(game, renderer, options, window, input, edges == "ab");
        }
        catch (Exception e) when (CrashGuard.OnMainThread(e))
        {
            return CrashGuard.ExitCode;
        }
        finally
        {
            CrashGuard.SetWindow(null);
            window?.Dispose();
            (renderer ?? (rendererMade.IsCompletedSuccessfully ? rendererMade.Result : null))?.Dispose();
            (game ?? (made.IsCompletedSuccessfully ? made.Result.Game : null))?.Dispose();
            RL.CloseWindow();
        }
    }

    private static IAudioBackend CreateAudio() => RaylibAudioBackend.Create();

    private static void FollowSmoothEdges(Renderer renderer, PlayerSettings settings, string? forced)
    {
        void Apply() => renderer.SmoothEdges = forced switch
        {
            "on" or "ab" => true,
            "off" or "msaa" => false,
            _ => settings.Get(PlayerSettings.SmoothEdges) == 1,
        };
        Apply();
        settings.Changed += s => { if (s == PlayerSettings.SmoothEdges) Apply(); };
    }

    private static int Loop(Game game, Renderer renderer, DesktopHostOptions options, WindowSettings window, RaylibInput input, bool edgesAb = false)
    {
        var edgeFrames = new EdgeAbStats();
        // For the benchmarks: ROLLBEAT_LAYERS=turns measures what each layer of play's frame costs in turns,
        // a list of layers (player,hud) leaves those undrawn.
        var layersAsked = Environment.GetEnvironmentVariable("ROLLBEAT_LAYERS");
        var layerTurns = options.LayerTurns ?? (layersAsked == "turns" ? new LayerTurns() : null);
        if (layersAsked is { Length: > 0 } && layerTurns == null) renderer.Hidden = LayerTurns.Parse(layersAsked);
        var clock = Stopwatch.StartNew();
        Log.Write($"window: frame clock started at {ProcessClock.SecondsSinceStart * 1000:0.0} ms after process start");
        double last = 0;
        bool shotTaken = options.ScreenshotPath == null;
        var stats = new FrameStats();
        // For the benchmarks: one line per frame (seconds since the loop began, the frame's length, whether
        // the song drives play, then logic, drawing and presenting in ms, 1 when the shown frame was kept, and
        // what the frame did beyond drawing, FrameMarks).
        using var frameLog = Environment.GetEnvironmentVariable("ROLLBEAT_FRAME_LOG") is { Length: > 0 } logPath ? new StreamWriter(logPath) : null;
        var frameLine = new char[256];
        double lastEnd = 0, nextFrame = 0, lastTrim = 0;
        int framesKept = 0;
        bool firstShown = false;
        while (!game.QuitRequested)
        {
            if (RL.WindowShouldClose()) { game.Quit(0); break; }
            if (CrashGuard.TakeWorkerCrash() is { } crash) throw crash;
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Clamp(now - last, 0, MaxFrameTime);
            last = now;

            var world = game.World;
            input.BeginFrame();
            window.Poll(input);
            var lb = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
            input.Read(world.Input, lb);
            double t0 = clock.Elapsed.TotalSeconds;
            int scenes = game.ScenesLoaded;
            game.Frame(dt);
            world = game.World;
            double t1 = clock.Elapsed.TotalSeconds;

            // The screenshot is of the first frame from its time on that shows every picture painted (pictures
            // still being painted on a busy machine are missing from a frame), or of the frame its patience late.
            bool shotDue = !shotTaken && world.Time.unscaledTime >= options.ScreenshotAt;
            // An unchanged frame is kept on screen rather than drawn again, but at least once a second the
            // window is painted anew (a desktop without a compositor may have lost what it showed).
            string? shotWanted = options.ShotWanted?.Invoke();
            bool mayKeep = !shotDue && shotWanted == null && framesKept < KeptFramesAtMost;
            // The frame that replaced the scene keeps the shown picture, and the new scene is drawn from the next
            // frame on: building it and first drawing it (new text, new pictures) do not fall on one frame. The
            // scenes change under the same cover.
            bool sceneJustBuilt = game.ScenesLoaded != scenes && firstShown && mayKeep;
            if (sceneJustBuilt) renderer.SceneReplaced();
            RL.BeginDrawing();
            bool drawn = !sceneJustBuilt && renderer.Draw(world, lb, mayKeep);
            double t2 = clock.Elapsed.TotalSeconds;
            if (drawn)
            {
                Rlgl.DrawRenderBatchActive();
                t2 = clock.Elapsed.TotalSeconds;
                if (shotDue && (renderer.LastFrameWhole || world.Time.unscaledTime >= options.ScreenshotAt + options.ScreenshotPatience))
                {
                    // Read the finished frame before it is swapped away.
                    if (!renderer.LastFrameWhole) Log.Write("screenshot: taken with pictures still being painted");
                    SaveScreenshot(options.ScreenshotPath!);
                    shotTaken = true;
                }
                if (shotWanted != null)
                {
                    if (!renderer.LastFrameWhole) Log.Write($"screenshot {Path.GetFileName(shotWanted)}: taken with pictures still being painted");
                    SaveScreenshot(shotWanted);
                }
                input.BeforeEventsRead();
                RL.EndDrawing();
                if (!firstShown)
                {
                    // As the plain program counts it: once the first picture is swapped onto the screen.
                    Log.Write($"first frame shown at {ProcessClock.SecondsSinceStart * 1000:0} ms after process start");
                    firstShown = true;
                    options.AfterFirstFrame?.Invoke();
                }
                framesKept = 0;
            }
            else
            {
                // Nothing is swapped: the window goes on showing the last frame; input is read as EndDrawing would.
                input.BeforeEventsRead();
                RL.PollInputEvents();
                framesKept++;
            }
            if (window.FrameSeconds > 0) SleepUntilNextFrame(clock, ref nextFrame, window.FrameSeconds);
            double end = clock.Elapsed.TotalSeconds;
            stats.Add(world.Time.unscaledTime, t1 - t0, t2 - t1, end - t2);
            if (edgesAb) renderer.SmoothEdges = edgeFrames.Add(world.Time.unscaledTime, renderer.SmoothEdges, end - lastEnd);
            if (layerTurns != null) renderer.Hidden = layerTurns.Add(end, drawn && renderer.LastFrameShowedWorld);
            // Formatted into a kept buffer: a string a frame would be garbage in the very runs that measure play.
            if (frameLog != null && frameLine.AsSpan().TryWrite(System.Globalization.CultureInfo.InvariantCulture,
                    $"{end:F6} {(end - lastEnd) * 1000:F3} {(world.MasterClock != null ? 1 : 0)} {(t1 - t0) * 1000:F3} {(t2 - t1) * 1000:F3} {(end - t2) * 1000:F3} {(drawn ? 0 : 1)} {(drawn ? (int)renderer.LastFrameMarks : 0)}", out int lineLength))
                frameLog.WriteLine(frameLine.AsSpan(0, lineLength));
            lastEnd = end;

            if (options.QuitAfterSeconds is { } q && world.Time.unscaledTime >= q && (shotTaken || world.Time.unscaledTime >= options.ScreenshotAt + options.ScreenshotPatience)) break;
            // The C heap's free pages go back to the system every few seconds, on a worker: the trim walks the
            // heap (about half a millisecond), a stray long frame on the main thread, and counted in frames it came
            // every 3 s at uncapped rates.
            if (end - lastTrim >= TrimEverySeconds) { lastTrim = end; NativeMemory.TrimInBackground(); }
        }
        if (options.Uncapped) Log.Write("window: " + stats.Report());
        if (edgesAb) Log.Write("edges: " + edgeFrames.Report());
        if (layerTurns != null) Log.Write("layers: " + layerTurns.Report());
        return game.ExitCode;
    }

    /// <summary>Sleeps to the next frame mark (see <see cref="FramePacing"/>).</summary>
    private static void SleepUntilNextFrame(Stopwatch clock, ref double next, double frameSeconds)
    {
        double wait = FramePacing.Wait(clock.Elapsed.TotalSeconds, ref next, frameSeconds);
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private const int IconSize = 64;

    private static Task<T> OnOwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The worker's half of the start: the game and its first scene, the first screen's pictures and the window's icon.</summary>
    private static (Game Game, Renderer Renderer, Painting Icon) MakeGame(DesktopHostOptions options, Action<Game> boot, Task<Renderer> rendererMade)
    {
        var game = new Game(options.DataDir, CreateAudio(), new DesktopPlatform());
        try
        {
            boot(game);
            var renderer = rendererMade.GetAwaiter().GetResult();
            renderer.PaintFirstScreen(game.World, Letterbox.Fit(options.Width, options.Height));
            var icon = renderer.SmallPicture(GameIcon.Def, IconSize);
            // Also reads the process's start time here rather than in the first frame, which logs against it.
            Log.Write($"start-up: first screen painted at {ProcessClock.SecondsSinceStart * 1000:0} ms after process start");
            return (game, renderer, icon);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>The window's icon, loaded from the stored art when it is there.</summary>
    private static unsafe void SetIcon(Painting icon)
    {
        byte[] px;
        using (icon) px = GameIcon.Unpremultiply(icon.ToArray());
        var img = RL.GenImageColor(IconSize, IconSize, new Color(0, 0, 0, 0));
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
