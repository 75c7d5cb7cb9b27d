using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

/// <summary>
/// The GPU keeps only what is shown: a full-screen panel's large picture is let go a few seconds into play,
/// and drawn whole again when the panel returns.
/// </summary>
[Collection(DesktopCollection.Name)]
public class SpriteLifetimeWindowTests
{
    /// <summary>
    /// Shows the panel, hides it while the world plays until its picture is let go, then shows it again and
    /// photographs frames until one shows it whole (its picture comes back from a low-priority painter, which
    /// on a loaded machine takes a while) or a generous bound has passed.
    /// </summary>
    private sealed class MenuThenPlay : Behaviour
    {
        public Node? panel;
        public Game? game;
        public string shotDir = "";
        public int phase, framesInPhase, shots;
        public double backAt;
        public string? shotWanted, whole;

        protected internal override void Update()
        {
            framesInPhase++;
            switch (phase)
            {
                case 0 when framesInPhase > 10:
                    panel!.SetActive(false);
                    (phase, framesInPhase) = (1, 0);
                    break;
                case 1 when Log.Lines().Any(l => l.Contains("large pictures of the screen left behind")):
                    panel!.SetActive(true);
                    (phase, framesInPhase, backAt) = (2, 0, world.Time.unscaledTime);
                    break;
                case 2:
                    if (shotWanted != null && File.Exists(shotWanted))
                    {
                        if (ShowsPanelWhole(PngImage.Read(shotWanted))) { whole = shotWanted; game!.Quit(0); }
                        shotWanted = null;
                    }
                    if (whole == null && framesInPhase >= 8)
                    {
                        if (world.Time.unscaledTime - backAt > 60) game!.Quit(0);
                        else shotWanted ??= Path.Combine(shotDir, $"back-{shots++}.png");
                    }
                    break;
            }
        }
    }

    /// <summary>The panel's picture drawn whole: its fill and its middle, not a stretched stand-in or nothing.</summary>
    private static bool ShowsPanelWhole(PngImage img) => Corner(img) && Middle(img);
    private static bool Corner(PngImage img) => img.At(30, 30) is var c && Math.Abs(c.R - 0xF0) < 12 && Math.Abs(c.G - 0x80) < 12 && Math.Abs(c.B - 0x20) < 12;
    private static bool Middle(PngImage img) => img.At(270, 480) is var m && m.B > 200 && m.R < 80;

    [SkippableFact]
    public void A_panel_left_behind_lets_its_large_picture_go_in_play_and_is_drawn_whole_when_it_returns()
    {
        Needs.Display();
        Log.Echo = false;
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-lifetime-" + Guid.NewGuid().ToString("N")[..10]);
        MenuThenPlay? script = null;
        int code = DesktopHost.Run(new DesktopHostOptions
        {
            DataDir = dir, Width = 540, Height = 960, QuitAfterSeconds = 150,
            ShotWanted = () => script is { shotWanted: { } s } && !File.Exists(s) ? s : null,
        }, g =>
        {
            g.RegisterScene("Test", w =>
            {
                var cam = w.CreateNode("Camera");
                cam.localPosition = new Vector3(0, 420, -700);
                cam.localEulerAngles = new Vector3(24, 0, 0);
                cam.AddComponent<CameraView>().clearColor = Color4.FromHex(0x203040);
                var canvas = w.CreateNode("Canvas");
                canvas.AddComponent<UiCanvas>();
                UiRect.Of(canvas).size = new Vector2(720, 1280);
                var panel = w.CreateNode("Panel", canvas);
                UiRect.Of(panel).size = new Vector2(720, 1280);
                var s = panel.AddComponent<UiSprite>();
                s.sprite = new SpriteDef("menu_card", new SpriteOp[]
                {
                    new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.FromHex(0xF08020)),
                    new EllipseOp(new Vector4(0.3f, 0.4f, 0.4f, 0.2f), Color4.FromHex(0x2040F0)),
                });
                script = canvas.AddComponent<MenuThenPlay>();
                script.panel = panel;
                script.game = g;
                script.shotDir = dir;
            });
            g.LoadScene("Test", immediately: true);
        });
        Assert.Equal(0, code);
        Assert.Equal(2, script!.phase);
        Assert.True(script.shots > 0, "no screenshot after the panel came back");
        if (script.whole == null)
        {
            // Never drawn whole: say what the last frame showed.
            var last = PngImage.Read(Enumerable.Range(0, script.shots).Select(i => Path.Combine(dir, $"back-{i}.png")).Last(File.Exists));
            Assert.Fail($"the panel never came back whole in a minute: corner {last.At(30, 30)}, middle {last.At(270, 480)}");
        }
    }
}
