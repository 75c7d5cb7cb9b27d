using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;
using Rollbeat.Skin;

namespace Rollbeat.Tests.Desktop;

/// <summary>
/// A panel held ready (the ball shop over the menu) opens whole: every picture of its first opening's frames,
/// at each size its springing card passes through, is drawn from its own painting, none stood in for or missing.
/// </summary>
[Collection(DesktopCollection.Name)]
public class PanelOpeningWindowTests
{
    private static readonly Color4 CardColour = Color4.FromHex(0x20C040);

    /// <summary>A card picture slow to paint (many soft shapes): a frame never gets it by waiting a few milliseconds.</summary>
    private static SpriteDef SlowCard()
    {
        var ops = new List<SpriteOp> { new RoundRectOp(new Vector4(0, 0, 1, 1), 0.05f, CardColour) };
        for (int i = 0; i < 160; i++)
            ops.Add(new EllipseOp(new Vector4(0.02f * (i % 10), 0.02f * (i % 16), 0.8f, 0.7f), new Color4(1, 1, 1, 0.002f), new Color4(1, 1, 1, 0)));
        return new SpriteDef("slow_card", ops);
    }

    /// <summary>Waits until the held panel's pictures are up, opens it, and photographs the frames of its opening.</summary>
    private sealed class OpenWhenHeld : Behaviour
    {
        public UiSprite? dim;
        public Game? game;
        public string shotDir = "";
        public int shots;
        public string? shotWanted;
        public readonly List<string> taken = new(), partial = new();
        private long _openFrame = -1;

        protected internal override void Update()
        {
            if (shotWanted != null && File.Exists(shotWanted)) { taken.Add(shotWanted); shotWanted = null; }
            if (_openFrame < 0)
            {
                if (world.Time.unscaledTime > 120) game!.Quit(0);
                if (!Log.Lines().Any(l => l.Contains("hidden panels held ready are on the GPU"))) return;
                PanelFx.Open(dim);
                _openFrame = world.Time.frameCount;
            }
            // Every frame of the opening until its card has come to rest (a shot slows the frames down).
            if (world.Time.frameCount - _openFrame < 8) shotWanted = Path.Combine(shotDir, $"opening-{shots++}.png");
            else if (shotWanted == null)
            {
                partial.AddRange(Log.Lines().Where(l => l.Contains("taken with pictures still being painted") && taken.Any(t => l.Contains(Path.GetFileName(t)))));
                game!.Quit(0);
            }
        }
    }

    [SkippableFact]
    public void A_panel_held_ready_draws_every_picture_from_its_own_painting_from_the_first_frame_of_its_opening()
    {
        Needs.Display();
        Log.Echo = false;
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-opening-" + Guid.NewGuid().ToString("N")[..10]);
        OpenWhenHeld? script = null;
        try
        {
            int code = DesktopHost.Run(new DesktopHostOptions
            {
                DataDir = dir, Width = 540, Height = 960, QuitAfterSeconds = 150,
                ShotWanted = () => script is { shotWanted: { } s } && !File.Exists(s) ? s : null,
            }, g =>
            {
                g.RegisterScene("Test", w =>
                {
                    var canvas = w.CreateNode("Canvas");
                    canvas.AddComponent<UiCanvas>();
                    // A still screen under the panel: an opaque backdrop and a few pieces on it.
                    Ui.Sprite(canvas, "Backdrop", 0, 0, 720, 1280, new SpriteDef("backdrop", new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.FromHex(0x302050)) }));
                    for (int i = 0; i < 8; i++)
                        Ui.Sprite(canvas, "Piece" + i, -250 + 70 * i, 500, 60, 60, new SpriteDef("piece" + i, new SpriteOp[] { new EllipseOp(new Vector4(0, 0, 1, 1), Color4.FromHex(0xE0A020)) }));
                    var dim = Panels.Panel(canvas, "Held", faded: true);
                    dim.node.AddComponent<HeldReady>();
                    var card = Panels.Card(dim.node, 0, 0, 600, 900);
                    Ui.Sprite(card, "Face", 0, 0, 560, 860, SlowCard());
                    Ui.Sprite(card, "Icon", 0, 300, 120, 120, new SpriteDef("held_icon", new SpriteOp[] { new EllipseOp(new Vector4(0, 0, 1, 1), Color4.FromHex(0x2060E0)) }));
                    script = w.CreateNode("Script").AddComponent<OpenWhenHeld>();
                    (script.dim, script.game, script.shotDir) = (dim, g, dir);
                });
                g.LoadScene("Test", immediately: true);
            });
            Assert.Equal(0, code);
            Assert.NotNull(script);
            Assert.True(script!.taken.Count >= 2, $"the panel was not opened or not photographed ({script.taken.Count} shots): its pictures were never all held ready");
            var first = PngImage.Read(script.taken[0]);
            var (r, gr, b) = first.At(270, 520);
            Assert.True(gr > 150 && r < 120 && b < 120, $"the card's middle in the opening's first frame is ({r}, {gr}, {b})");
            Assert.True(script.partial.Count == 0, "frames of the opening drew stand-ins: " + string.Join("; ", script.partial));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
