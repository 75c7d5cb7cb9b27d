using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>Keeps a graphic's alpha with another's, so a caption fades in and out with its picture.</summary>
public sealed class FadeWith : Behaviour
{
    public UiGraphic? source;
    private UiGraphic? _own;

    public static void Attach(Node n, UiGraphic source) => n.AddComponent<FadeWith>().source = source;

    protected internal override void LateUpdate()
    {
        _own ??= node.GetComponent<UiGraphic>();
        if (_own != null && source != null) _own.color = _own.color.WithAlpha(source.color.A);
    }
}
