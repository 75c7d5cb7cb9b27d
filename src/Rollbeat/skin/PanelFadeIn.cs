using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>Opens a panel the house way: each time it is shown, its own sprite fades from transparent to opaque white.</summary>
public sealed class PanelFadeIn : Behaviour
{
    public UiSprite? sprite;
    public float duration = 0.25f;

    protected internal override void OnEnable()
    {
        if (sprite == null) return;
        sprite.color = Color4.Clear;
        sprite.DOColor(Color4.White, duration);
    }

    protected internal override void OnDisable()
    {
        if (sprite == null) return;
        sprite.DOKill();
        sprite.color = Color4.Clear;
    }
}
