using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>The plain page the window shows after a crash, drawn with raylib's built-in font so it needs nothing of the game.</summary>
public static class CrashScreen
{
    public static void Show(string message)
    {
        if (!RL.IsWindowReady()) return;
        RL.SetTargetFPS(30);
        var text = message + "\n\nPress any key or close the window to quit.";
        // Keys held when the game failed do not count as the answer.
        for (int frame = 0; !RL.WindowShouldClose(); frame++)
        {
            int width = RL.GetScreenWidth();
            int size = Math.Clamp(width / 28, 12, 28);
            RL.BeginDrawing();
            RL.ClearBackground(new Color(18, 10, 40, 255));
            int y = size * 2;
            foreach (var line in Wrap(text, width - size * 2, size))
            {
                RL.DrawText(line, size, y, size, new Color(240, 236, 255, 255));
                y += size * 3 / 2;
            }
            RL.EndDrawing();
            if (frame > 2 && (RL.GetKeyPressed() != 0 || RL.IsMouseButtonPressed(MouseButton.Left))) break;
        }
    }

    /// <summary>Splits into lines that fit <paramref name="width"/> pixels; a word too long for a line (a path) is cut.</summary>
    private static IEnumerable<string> Wrap(string text, int width, int size)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (RL.MeasureText(candidate, size) <= width) { line = candidate; continue; }
                if (line.Length > 0) yield return line;
                line = word;
                while (line.Length > 1 && RL.MeasureText(line, size) > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && RL.MeasureText(line[..cut], size) > width) cut--;
                    yield return line[..cut];
                    line = line[cut..];
                }
            }
            yield return line;
        }
    }
}
