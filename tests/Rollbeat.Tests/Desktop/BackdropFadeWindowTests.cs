using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

/// <summary>
/// A theme picture fading out over the one behind it while a floor is kept in the still background: each
/// frame of the fade, and the frames after it when the pictures are handed on as the game does it, look as
/// the same strip drawn live with the world beside it, in the fade's colours.
/// </summary>
[Collection(DesktopCollection.Name)]
public class BackdropFadeWindowTests
{
    private const string MixedLine = "background: a fade drawn as the still picture and the next one painted ahead, mixed";

    /// <summary>
    /// Keeps the front picture whole until the background has stood still a while, then fades it (a shade
    /// either way every frame); if the fade is drawn some other way (the picture ahead not ready yet) it stands
    /// whole again and tries later. Once mixed, a frame is photographed; then the fade runs out and, as the
    /// game does, the front takes the picture behind it and the back one the picture after, and a later frame
    /// is photographed.
    /// </summary>
    private sealed class FadeScript : Behaviour
    {
        public UiSprite? front, back;
        public SpriteDef? third;
        public Game? game;
        public string dir = "";
        public int phase, framesInPhase, tries;
        public string? shotWanted, midFade, afterFade;

        protected internal override void Update()
        {
            framesInPhase++;
            var f = front!;
            switch (phase)
            {
                case 0 when framesInPhase > 60:
                    (phase, framesInPhase) = (1, 0);
                    break;
                case 1:
                    f.color = new Color4(1, 1, 1, framesInPhase % 2 == 0 ? 0.3f : 0.34f);
                    if (Log.Lines().Any(l => l.Contains(MixedLine)) && framesInPhase > 3) { shotWanted = midFade = Path.Combine(dir, "mid.png"); (phase, framesInPhase) = (2, 0); }
                    else if (framesInPhase > 10) { f.color = Color4.White; (phase, framesInPhase) = (0, 0); if (++tries > 20) game!.Quit(0); }
                    break;
                case 2 when framesInPhase > 1:
                    // Down to nothing over a few frames, then handed on.
                    float a = Math.Max(0, 0.3f - framesInPhase * 0.06f);
                    f.color = new Color4(1, 1, 1, a);
                    if (a <= 0)
                    {
                        f.sprite = back!.sprite;
                        f.color = Color4.White;
                        back.sprite = third;
                        (phase, framesInPhase) = (3, 0);
                    }
                    break;
                case 3 when framesInPhase == 30:
                    shotWanted = afterFade = Path.Combine(dir, "after.png");
                    break;
                case 3 when framesInPhase > 34 && File.Exists(afterFade):
                    game!.Quit(0);
                    break;
            }
            if (world.Time.unscaledTime > 90) game!.Quit(0);
        }
    }

    private static SpriteDef Gradient(string name, Color4 top, Color4 bottom) => new(name, new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, top, bottom) });

    private static bool Near((byte R, byte G, byte B) px, int r, int g, int b, int tol) =>
        Math.Abs(px.R - r) <= tol && Math.Abs(px.G - g) <= tol && Math.Abs(px.B - b) <= tol;

    [SkippableFact]
    public void A_theme_fading_over_a_kept_floor_looks_as_drawn_live_through_the_fade_and_after_it()
    {
        Needs.Display();
        Log.Echo = false;
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-fade-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var strip = new SpriteDef("strip", new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.6f, 0.7f, 1f, 0f), new Color4(0.6f, 0.7f, 1f, 0.3f)),
            new LineOp(new Vector2(0.05f, 0), new Vector2(0.05f, 1), 0.04f, new Color4(1, 1, 1, 0.6f)),
            new LineOp(new Vector2(0.95f, 0), new Vector2(0.95f, 1), 0.04f, new Color4(1, 1, 1, 0.6f)),
        });
        // Light at the top, dark at the bottom: a picture laid upside down shows.
        var red = Gradient("red theme", new Color4(1, 0, 0), new Color4(0.3f, 0, 0));
        var green = Gradient("green theme", new Color4(0, 1, 0), new Color4(0, 0.3f, 0));
        var blue = Gradient("blue theme", new Color4(0, 0, 1), new Color4(0, 0, 0.3f));
        FadeScript? script = null;
        try
        {
            int code = DesktopHost.Run(new DesktopHostOptions
            {
                DataDir = dir, Width = 540, Height = 960, QuitAfterSeconds = 100,
                ShotWanted = () => script is { shotWanted: { } s } && !File.Exists(s) ? s : null,
            }, g =>
            {
                g.RegisterScene("Test", w =>
                {
                    var view = TestScene.Camera(w, Color4.FromHex(0x000000));
                    var cam = view.node;
                    var back = w.CreateNode("Back", cam).AddComponent<UiSprite>();
                    back.sprite = green;
                    var front = w.CreateNode("Front", cam).AddComponent<UiSprite>();
                    front.sprite = red;
                    view.backdrop.Add(back);
                    view.backdrop.Add(front);
                    TestScene.FloorAndLiveStrips(w, strip);
                    script = cam.AddComponent<FadeScript>();
                    (script.front, script.back, script.third, script.game, script.dir) = (front, back, blue, g, dir);
                });
                g.LoadScene("Test", immediately: true);
            });
            Assert.Equal(0, code);
            Assert.True(script!.midFade != null && File.Exists(script.midFade), $"no fade was drawn from the picture painted ahead in {script.tries} tries");
            Assert.True(script.afterFade != null && File.Exists(script.afterFade), "no frame after the fade was photographed");

            var mid = PngImage.Read(script.midFade);
            // Red at 0.3 (or 0.34) over green, near the top where both are brightest, and darker at the bottom.
            Assert.True(Near(mid.At(20, 20), 82, 173, 0, 8), $"in the fade the top corner is {mid.At(20, 20)}");
            Assert.True(Near(mid.At(20, 940), 25, 54, 0, 8), $"in the fade the bottom corner is {mid.At(20, 940)}");
            AlikeSides(mid, "in the fade");

            var after = PngImage.Read(script.afterFade);
            Assert.True(Near(after.At(20, 20), 0, 255, 0, 6), $"after the fade the top corner is {after.At(20, 20)}, not the green theme's");
            Assert.True(Near(after.At(20, 940), 0, 77, 0, 10), $"after the fade the bottom corner is {after.At(20, 940)}");
            AlikeSides(after, "after the fade");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The floor kept in the background (left) and the strip drawn live (right) are mirror images.</summary>
    private static void AlikeSides(PngImage img, string when)
    {
        int alike = 0, differ = 0;
        for (int y = img.Height / 3; y < img.Height; y++)
            for (int x = 0; x < img.Width / 2; x++)
            {
                var a = img.At(x, y);
                var b = img.At(img.Width - 1 - x, y);
                if (Near(a, b.R, b.G, b.B, 3)) alike++; else differ++;
            }
        Assert.True(differ <= alike / 200, $"{when}, the floor kept in the background differs from the strip drawn live on {differ} of {alike + differ} pixels");
    }
}
