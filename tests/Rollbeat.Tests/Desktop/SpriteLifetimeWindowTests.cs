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
    /// <summary>Shows the panel, hides it while the world plays until its picture is let go, then shows it again.</summary>
    private sealed class MenuThenPlay : Behaviour
    {
        public Node? panel;
        public Game? game;
        public int phase, framesInPhase;
        public bool shotWanted;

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
                    (phase, framesInPhase) = (2, 0);
                    break;
                case 2 when framesInPhase == 8:
                    shotWanted = true;
                    break;
                case 2 when framesInPhase > 10:
                    game!.Quit(0);
                    break;
            }
        }
    }

    [SkippableFact]
    public void A_panel_left_behind_lets_its_large_picture_go_in_play_and_is_drawn_whole_when_it_returns()
    {
        Needs.Display();
        Log.Echo = false;
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-lifetime-" + Guid.NewGuid().ToString("N")[..10]);
        var shot = Path.Combine(dir, "back.png");
        MenuThenPlay? script = null;
        int code = DesktopHost.Run(new DesktopHostOptions
        {
            DataDir = dir, Width = 540, Height = 960, QuitAfterSeconds = 30,
            ShotWanted = () => script is { shotWanted: true } s && !File.Exists(shot) ? shot : null,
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
            });
            g.LoadScene("Test", immediately: true);
        });
        Assert.Equal(0, code);
        Assert.Equal(2, script!.phase);
        Assert.True(File.Exists(shot), "no screenshot after the panel came back");
        var img = PngImage.Read(shot);
        // The picture is drawn again, both its fill and its middle, not a stretched stand-in or nothing.
        var corner = img.At(30, 30);
        Assert.True(Math.Abs(corner.R - 0xF0) < 12 && Math.Abs(corner.G - 0x80) < 12 && Math.Abs(corner.B - 0x20) < 12, $"corner is {corner}");
        var middle = img.At(270, 480);
        Assert.True(middle.B > 200 && middle.R < 80, $"middle is {middle}");
    }
}
