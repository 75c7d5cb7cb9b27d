using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// A small window with one message and an OK button, for what a player started from a desktop icon
/// must see though no terminal shows the game's output (a second game on the same data folder).
/// It goes on a click, Enter or Escape, or by itself once nobody has touched it for <see cref="StaysFor"/>
/// (a pointer moving over it or a press means somebody is reading). How it went is logged.
/// </summary>
public static class MessageWindow
{
    public static readonly TimeSpan StaysFor = TimeSpan.FromSeconds(15);
    private const int Width = 560, Height = 240, FontSize = 20, Margin = 28;
    // The OK button at rest, under the pointer, and held down under it.
    public static readonly Color OkColour = new(60, 190, 120, 255), OkOverColour = new(90, 220, 150, 255), OkPressedColour = new(35, 140, 85, 255);

    /// <summary>Shows the message if there is a display to show it on; returns at once otherwise.</summary>
    public static void Show(string title, string message)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, title);
        if (!RL.IsWindowReady()) return;
        try
        {
            RL.SetTargetFPS(30);
            RL.SetExitKey(KeyboardKey.Null);
            var lines = Wrap(message, Width - 2 * Margin);
            var ok = new Rectangle(Width / 2 - 60, Height - 64, 120, 40);
            var idle = Stopwatch.StartNew();
            var lastPointer = new Vector2(float.NaN);
            string went = "the window was closed";
            // Read as the game reads its window, so a quick click or key inside one frame is not lost.
            using var input = new RaylibInput();
            var state = new InputState();
            var pixels = new Letterbox(0, 0, 1);
            while (!RL.WindowShouldClose())
            {
                if (idle.Elapsed >= StaysFor) { went = $"by itself after {StaysFor.TotalSeconds:0} s untouched"; break; }
                input.BeginFrame();
                input.Read(state, pixels);
                if (state.KeyDown(Key.Enter) || state.KeyDown(Key.Escape) || state.KeyDown(Key.Space)) { went = "on a key"; break; }
                var pointer = state.Pointer;
                bool over = RL.CheckCollisionPointRec(pointer, ok);
                if (state.PointerUp && over) { went = "on OK"; break; }
                bool held = state.PointerHeld;
                if (held || pointer != lastPointer) idle.Restart();
                lastPointer = pointer;
                RL.BeginDrawing();
                RL.ClearBackground(new Color(30, 22, 64, 255));
                for (int i = 0; i < lines.Count; i++) RL.DrawText(lines[i], Margin, Margin + i * (FontSize + 8), FontSize, Color.RayWhite);
                RL.DrawRectangleRounded(ok, 0.5f, 8, !over ? OkColour : held ? OkPressedColour : OkOverColour);
                int w = RL.MeasureText("OK", FontSize);
                RL.DrawText("OK", (int)(ok.X + (ok.Width - w) / 2), (int)(ok.Y + (ok.Height - FontSize) / 2), FontSize, Color.White);
                input.BeforeEventsRead();
                RL.EndDrawing();
            }
            Log.Write("message window: went " + went);
        }
        finally { RL.CloseWindow(); }
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/> pixels, at spaces.</summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && RL.MeasureText(next, FontSize) > width) { lines.Add(line); line = word; }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
