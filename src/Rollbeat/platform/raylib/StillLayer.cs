using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// A run of the screen UI's elements that stay the same (a menu's cards over its slowly turning rays, or the
/// whole menu under a panel that is opening over it), painted once into a window-sized picture while they
/// stay so and laid between the elements below and above them with one copy per frame, instead of drawing
/// each card, label and icon again every frame. Elements are blended premultiplied, so drawing them into a
/// clear picture and laying that over gives the same pixels.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    /// <summary>Fewer still elements than this are drawn as they are: a window-sized copy would cost more.</summary>
    public const int MinItems = 6;

    private RenderTexture2D _picture;
    private bool _made;
    /// <summary>The elements the picture holds, as they looked when it was painted.</summary>
    private readonly ShownFrame _painted = new();
    private bool _provisional;
    private int _stillFor;
    private (int Start, int End) _lastStill;

    /// <summary>Frames elements next to the picture must stay still before the picture is painted again to take them in.</summary>
    private const int GrowAfterFrames = 3;

    /// <summary>
    /// Draws <paramref name="items"/>[<paramref name="from"/>..] with the elements the picture holds laid from it
    /// wherever they stand in the list now, still as painted. <paramref name="still"/> is the run of elements that
    /// look as they did the frame before: when the picture holds none of the list (or that run has been larger for
    /// a while) it is painted again with that run.
    /// </summary>
    /// <remarks>The run is painted only once each of its pictures is on the GPU (one still arriving would be stood in for, and the picture painted again).</remarks>
    public void Draw(UiRenderer ui, SpriteTextures sprites, IReadOnlyList<UiDrawItem> items, int from, (int Start, int End) still, Letterbox lb, int screenW, int screenH)
    {
        // Painted with what was still in the frame before too: elements that only pause every other frame (the
        // menu's turning rays) would have the picture painted again in the next frame, and again after that.
        var steady = (Start: Math.Max(still.Start, _lastStill.Start), End: Math.Min(still.End, _lastStill.End));
        _lastStill = still;
        if (steady.End - steady.Start >= MinItems) still = steady;
        int run = still.End - still.Start;
        int at = Holds(items, from, lb, screenW, screenH) ? _painted.Find(items, lb, screenW, screenH) : -1;
        int count = at >= 0 ? _painted.Count : 0;
        // Elements that have stayed still for a while next to the picture are taken into it.
        _stillFor = run > count ? _stillFor + 1 : 0;
        bool grow = at >= 0 && _stillFor >= GrowAfterFrames && run >= count + MinItems;
        if (grow && still.Start == at && still.End > at + count && sprites.AllOnGpu(UiRenderer.SpritesToDraw(items, at + count, lb, still.End)))
        {
            // What stayed still above the picture (a panel come to rest over the screen) is painted on over it:
            // blended in the same order, the picture comes out as if painted whole.
            _stillFor = 0;
            Paint(ui, sprites, items, at, at + count, still.End, lb, screenW, screenH);
            count = run;
        }
        else if (at < 0 || grow)
        {
            _stillFor = 0;
            _painted.Forget();
            (at, count) = run >= MinItems && sprites.AllOnGpu(UiRenderer.SpritesToDraw(items, still.Start, lb, still.End)) ? (still.Start, run) : (-1, 0);
            if (count > 0) Paint(ui, sprites, items, at, at, at + count, lb, screenW, screenH);
        }
        if (count == 0)
        {
            ui.Draw(items, lb, from);
            return;
        }
        ui.Draw(items, lb, from, at);
        // Render textures are stored upside down.
        var tex = _picture.Texture;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0, Color.White);
        RL.EndBlendMode();
        ui.Draw(items, lb, at + count);
    }

    /// <summary>True when the picture holds elements of <paramref name="items"/>[<paramref name="from"/>..] as they look now.</summary>
    public bool Holds(IReadOnlyList<UiDrawItem> items, int from, Letterbox lb, int screenW, int screenH) =>
        _made && _picture.Texture.Width == screenW && _picture.Texture.Height == screenH && !_provisional && _painted.Find(items, lb, screenW, screenH) >= from;

    /// <summary>True when the picture holds every element of <paramref name="items"/>[<paramref name="run"/>], each as it looks now.</summary>
    public bool HoldsRun(IReadOnlyList<UiDrawItem> items, (int Start, int End) run, Letterbox lb, int screenW, int screenH)
    {
        if (!Holds(items, 0, lb, screenW, screenH)) return false;
        int at = _painted.Find(items, lb, screenW, screenH);
        return at <= run.Start && at + _painted.Count >= run.End;
    }

    /// <summary>Forgets the still picture (the world shows under the UI): the next use paints it anew.</summary>
    public void Forget() => _painted.Forget();

    /// <summary>Paints items [<paramref name="from"/>, <paramref name="end"/>) into the picture, which then holds [<paramref name="start"/>, <paramref name="end"/>): anew when <paramref name="from"/> is <paramref name="start"/>, else over what it holds.</summary>
    private void Paint(UiRenderer ui, SpriteTextures sprites, IReadOnlyList<UiDrawItem> items, int start, int from, int end, Letterbox lb, int screenW, int screenH)
    {
        if (RenderPicture.Fit(ref _picture, ref _made, screenW, screenH, TextureFilter.Point)) from = start;
        long standIns = sprites.StandIns;
        RL.BeginTextureMode(_picture);
        if (from == start) RL.ClearBackground(new Color(0, 0, 0, 0));
        ui.Draw(items, lb, from, end);
        RL.EndTextureMode();
        // Painted with a stand-in for a sprite not yet ready: used this frame, painted again the next.
        _provisional = sprites.StandIns != standIns;
        _painted.Keep(items, start, lb, screenW, screenH, complete: !_provisional, until: end);
    }

    /// <summary>Unloads the picture; the next use makes and paints it anew.</summary>
    public void LetGo()
    {
        if (_made) RL.UnloadRenderTexture(_picture);
        _made = false;
        _painted.Forget();
    }

    public void Dispose() => LetGo();
}
