using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The screen UI's elements above the last one that moves (a menu over its slowly turning rays), painted
/// once into a window-sized picture while they stay the same and laid over the moving ones with one copy
/// per frame, instead of drawing each card, label and icon again every frame. Elements are blended
/// premultiplied, so drawing them into a clear picture and laying that over gives the same pixels.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    /// <summary>Fewer still elements than this are drawn as they are: a window-sized copy would cost more.</summary>
    public const int MinItems = 6;

    private RenderTexture2D _picture;
    private bool _made;
    private int _count;
    private bool _provisional;
    private int _stillFor;

    /// <summary>Frames elements below the picture must stay still before the picture is painted again to take them in.</summary>
    private const int GrowAfterFrames = 20;

    /// <summary>
    /// Draws <paramref name="items"/>[<paramref name="from"/>..], of which the last <paramref name="unchanged"/>
    /// look as they did the frame before: those come from the still picture, painted again when it no longer
    /// holds them.
    /// </summary>
    /// <param name="settled">the frame before drew no stand-in: while sprites are still arriving the picture is not painted, only to be painted again</param>
    public void Draw(UiRenderer ui, SpriteTextures sprites, IReadOnlyList<UiDrawItem> items, int from, int unchanged, bool settled, Letterbox lb, int screenW, int screenH)
    {
        bool fits = _made && _picture.Texture.Width == screenW && _picture.Texture.Height == screenH;
        // Elements that have stayed still for a while below the picture are taken into it.
        _stillFor = unchanged > _count ? _stillFor + 1 : 0;
        bool holds = fits && !_provisional && _count > 0 && _count <= unchanged;
        if (!holds || (_stillFor >= GrowAfterFrames && unchanged >= _count + MinItems))
        {
            _count = settled && unchanged >= MinItems ? unchanged : 0;
            _stillFor = 0;
            if (_count > 0) Paint(ui, sprites, items, items.Count - _count, lb, screenW, screenH);
        }
        ui.Draw(items, lb, from, items.Count - _count);
        if (_count > 0)
        {
            // Render textures are stored upside down.
            var tex = _picture.Texture;
            RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0, Color.White);
            RL.EndBlendMode();
        }
    }

    /// <summary>Forgets the still picture (the world shows under the UI): the next use paints it anew.</summary>
    public void Forget() => _count = 0;

    private void Paint(UiRenderer ui, SpriteTextures sprites, IReadOnlyList<UiDrawItem> items, int from, Letterbox lb, int screenW, int screenH)
    {
        RenderPicture.Fit(ref _picture, ref _made, screenW, screenH, TextureFilter.Point);
        long standIns = sprites.StandIns;
        RL.BeginTextureMode(_picture);
        RL.ClearBackground(new Color(0, 0, 0, 0));
        ui.Draw(items, lb, from);
        RL.EndTextureMode();
        // Painted with a stand-in for a sprite not yet ready: used this frame, painted again the next.
        _provisional = sprites.StandIns != standIns;
    }

    /// <summary>Unloads the picture; the next use makes and paints it anew.</summary>
    public void LetGo()
    {
        if (_made) RL.UnloadRenderTexture(_picture);
        _made = false;
        _count = 0;
    }

    public void Dispose() => LetGo();
}
