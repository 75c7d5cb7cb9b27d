using System.Diagnostics;
using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;
using Rollbeat.Skin;
using Rollbeat.Tests.EndToEnd;

namespace Rollbeat.Tests.Desktop;

/// <summary>
/// A click on a button and a tap of the pause key, each pressed and let go inside one frame that runs long,
/// reach the game in the real window once each: the button is clicked, the key is seen down and then up.
/// </summary>
[Collection(DesktopCollection.Name)]
public class QuickInputWindowTests
{
    /// <summary>Counts what the game sees, and holds one frame as long as the test is sending input.</summary>
    private sealed class LongFrame : Behaviour
    {
        public Game? game;
        public readonly ManualResetEventSlim holding = new(), sent = new();
        public volatile bool holdNext, finish;
        public volatile int frames, downs, ups, keyDowns, keyUps, clicks;
        public Vector2 pointer;

        protected internal override void Update()
        {
            var input = world.Input;
            if (input.PointerDown) downs++;
            if (input.PointerUp) ups++;
            if (input.KeyDown(Key.P)) keyDowns++;
            if (input.KeyUp(Key.P)) keyUps++;
            pointer = input.Pointer;
            frames++;
            if (holdNext)
            {
                holdNext = false;
                holding.Set();
                sent.Wait(TimeSpan.FromSeconds(30));
            }
            if (finish || world.Time.unscaledTime > 150) game!.Quit(0);
        }
    }

    [SkippableFact]
    public void A_click_and_a_key_tap_inside_one_long_frame_are_each_seen_once()
    {
        Needs.WindowInput();
        Log.Echo = false;
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-quick-input-" + Guid.NewGuid().ToString("N")[..10]);
        LongFrame? script = null;
        var ready = new ManualResetEventSlim();
        string? trouble = null;
        var driver = Task.Run(() =>
        {
            try { Drive(ready, () => script); }
            catch (Exception e) { trouble = e.Message; }
            finally { if (script != null) { script.sent.Set(); script.finish = true; } }
        });
        try
        {
            int code = DesktopHost.Run(new DesktopHostOptions { DataDir = dir, Width = 540, Height = 960, SizeGiven = true, QuitAfterSeconds = 160 }, g =>
            {
                g.RegisterScene("Test", w =>
                {
                    var canvas = w.CreateNode("Canvas");
                    canvas.AddComponent<UiCanvas>();
                    Ui.Sprite(canvas, "Backdrop", 0, 0, 720, 1280, new SpriteDef("quick_backdrop", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.FromHex(0x203040)) }));
                    var s = w.CreateNode("Script").AddComponent<LongFrame>();
                    Ui.Button(canvas, "Target", 0, 0, 400, 240, new SpriteDef("quick_button", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0.2f, Color4.FromHex(0x40A060)) }),
                        () => s.clicks++, label: "Click");
                    s.game = g;
                    script = s;
                    ready.Set();
                });
                g.LoadScene("Test", immediately: true);
            });
            driver.Wait(TimeSpan.FromSeconds(60));
            Assert.True(trouble == null, trouble);
            Assert.Equal(0, code);
            var s = script!;
            Assert.True(s.holding.IsSet, "the long frame never came");
            Assert.Equal((1, 1, 1), (s.downs, s.ups, s.clicks));
            Assert.Equal((1, 1), (s.keyDowns, s.keyUps));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Puts the pointer on the button, then presses and lets go of the button and the key while one frame is held.</summary>
    private static void Drive(ManualResetEventSlim ready, Func<LongFrame?> script)
    {
        if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the test scene was never built");
        var s = script()!;
        string wid = "";
        var patience = Stopwatch.StartNew();
        while (wid.Length == 0)
        {
            if (patience.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the window never showed");
            var (code, output) = XDriver.Run("xdotool", "search", "--all", "--pid", Environment.ProcessId.ToString(), "--name", "^Rollbeat$");
            if (code == 0) wid = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
            if (wid.Length == 0) Thread.Sleep(100);
        }
        XDriver.Run("xdotool", "windowfocus", "--sync", wid);
        // The middle of a 540x960 window is the middle of the virtual screen, where the button is.
        while (Vector2.Distance(s.pointer, new Vector2(360, 640)) > 4)
        {
            if (patience.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException($"the game never saw the pointer on the button (it is at {s.pointer})");
            XDriver.Run("xdotool", "mousemove", "--window", wid, "270", "480");
            Thread.Sleep(100);
        }
        WaitFrames(s, 5);
        if (s.downs + s.keyDowns != 0) throw new InvalidOperationException("the game saw a press before any was sent");
        s.holdNext = true;
        if (!s.holding.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the long frame never came");
        var (sentCode, sentOutput) = XDriver.Run("xdotool", "mousedown", "1", "mouseup", "1", "keydown", "p", "keyup", "p");
        if (sentCode != 0) throw new InvalidOperationException("xdotool failed: " + sentOutput);
        // The X server has the events well before the frame ends.
        Thread.Sleep(200);
        s.sent.Set();
        WaitFrames(s, 20);
    }

    private static void WaitFrames(LongFrame s, int count)
    {
        int until = s.frames + count;
        var patience = Stopwatch.StartNew();
        while (s.frames < until)
        {
            if (patience.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"the game stopped drawing frames ({s.frames} of {until})");
            Thread.Sleep(20);
        }
    }
}
