using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>
/// Puts the content loader on its holder and the level play manager on the gameplay view, builds the
/// network error panel over the loading cover, and teaches the resources to read map templates.
/// </summary>
public static class ContentView
{
    public static void Build(SceneRefs r)
    {
        Resources.RegisterLoader<Node>(LoadMapTemplate);

        var panel = BuildErrorNetwork(r.World, r.LoadingCover);
        r.ErrorNetwork = panel;

        var loader = r.ASSETBUNDLE.AddComponent<LoadAssetbundles>();
        loader.txtLoading = r.LoadingText;
        loader.ErrorNetwork = panel;
        loader.DownloadBar = BuildDownloadBar(r.World, r.LoadingCover, r.LoadingText.node.localPosition.Y - 56);

        var gm = r.GameplayView.AddComponent<GAMEPLAYMANAGER>();
        gm.GAMEMENU = r.MenuView;
        gm.ENDGAME = r.EndGameView;
        gm.ErrorNetwork = panel;
        gm.TUTORIALS = r.Tutorials;
        gm.ObjLoading = r.LoadingCoverSprite;
        gm.SprHelp = r.HelpSprite;
        gm.txtLoading = r.LoadingText;

        panel.FindPath("Card/Retry")!.GetComponent<UiButton>()!.OnClick(() => r.World.Get<LoadAssetbundles>()?.RetryButton());
        panel.FindPath("Card/Home")!.GetComponent<UiButton>()!.OnClick(() => r.World.Get<GAMEPLAYMANAGER>()?.ABBackHome());
    }

    /// <summary>A map template from assets/ ("Map/map_3" is assets/Map/map_3.json), or null when there is none.</summary>
    private static Node? LoadMapTemplate(string path)
    {
        var file = Resources.FindFile(path, ".json");
        return file == null ? null : MapFile.Read(File.ReadAllText(file));
    }

    private static readonly SpriteDef Dim = new("error_dim", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.02f, 0.02f, 0.08f, 0.72f)),
    });

    private static readonly SpriteDef Card = new("error_card", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.09f, Color4.FromHex(0xFF4F8B, 0.9f), Color4.FromHex(0x7A5CFF, 0.9f)),
        new RoundRectOp(new Vector4(0.008f, 0.008f, 0.984f, 0.984f), 0.085f, Color4.FromHex(0x2A1D5E), Color4.FromHex(0x10163A)),
        new EllipseOp(new Vector4(0.1f, -0.25f, 0.8f, 0.6f), new Color4(1f, 0.3f, 0.55f, 0.18f), new Color4(1f, 0.3f, 0.55f, 0f)),
    });

    private static readonly SpriteDef Badge = new("error_badge", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(1f, 0.31f, 0.55f, 0.35f), new Color4(1f, 0.31f, 0.55f, 0f)),
        new EllipseOp(new Vector4(0.16f, 0.16f, 0.68f, 0.68f), Color4.FromHex(0xFF4F8B)),
        new RingOp(new Vector2(0.5f, 0.5f), 0.34f, 0.03f, new Color4(1, 1, 1, 0.85f)),
        new RoundRectOp(new Vector4(0.455f, 0.28f, 0.09f, 0.28f), 0.5f, Color4.White),
        new EllipseOp(new Vector4(0.45f, 0.62f, 0.1f, 0.1f), Color4.White),
    });

    private static readonly SpriteDef PrimaryButton = new("error_button_retry", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0.06f, 1, 0.94f), 0.5f, Color4.FromHex(0x0B6E8F)),
        new RoundRectOp(new Vector4(0, 0, 1, 0.9f), 0.5f, Color4.FromHex(0x3FF0FF), Color4.FromHex(0x1E8BFF)),
        new RoundRectOp(new Vector4(0.06f, 0.08f, 0.88f, 0.3f), 0.5f, new Color4(1, 1, 1, 0.22f)),
    });

    private static readonly SpriteDef SecondaryButton = new("error_button_home", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(1, 1, 1, 0.55f)),
        new RoundRectOp(new Vector4(0.012f, 0.05f, 0.976f, 0.9f), 0.5f, Color4.FromHex(0x1A1F4A)),
    });

    private static readonly SpriteDef BarTrack = new("download_track", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(1, 1, 1, 0.14f)),
    });

    private static readonly SpriteDef BarFill = new("download_fill", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, Color4.FromHex(0x3FF0FF), Color4.FromHex(0x7A5CFF)),
        new RoundRectOp(new Vector4(0.01f, 0.1f, 0.98f, 0.35f), 0.5f, new Color4(1, 1, 1, 0.35f)),
    });

    /// <summary>A slim bar under the loading text that fills as a level downloads; shown only while it does.</summary>
    private static UiSprite BuildDownloadBar(World w, Node parent, float y)
    {
        var track = w.CreateNode("DownloadBar", parent);
        UiRect.Of(track).size = new Vector2(480, 14);
        track.localPosition = new Vector3(0, y, 0);
        var t = track.AddComponent<UiSprite>();
        t.sprite = BarTrack;
        t.raycastTarget = false;
        var fill = w.CreateNode("Fill", track);
        UiRect.Of(fill).size = new Vector2(480, 14);
        var f = fill.AddComponent<UiSprite>();
        f.sprite = BarFill;
        f.raycastTarget = false;
        f.fill = 0;
        track.SetActive(false);
        return f;
    }

    /// <summary>The panel shown when a level's content could not be fetched: retry, or go home.</summary>
    private static Node BuildErrorNetwork(World w, Node parent)
    {
        var panel = w.CreateNode("ErrorNetwork", parent);
        UiRect.Of(panel).size = new Vector2(InputState.VirtualWidth, InputState.VirtualHeight);
        var dim = panel.AddComponent<UiSprite>();
        dim.sprite = Dim;
        dim.color = Color4.Clear;
        panel.AddComponent<PanelFadeIn>().sprite = dim;

        var card = w.CreateNode("Card", panel);
        UiRect.Of(card).size = new Vector2(620, 640);
        card.localPosition = new Vector3(0, 20, 0);
        card.AddComponent<UiSprite>().sprite = Card;

        var badge = w.CreateNode("Badge", card);
        UiRect.Of(badge).size = new Vector2(170, 170);
        badge.localPosition = new Vector3(0, 210, 0);
        var badgeSprite = badge.AddComponent<UiSprite>();
        badgeSprite.sprite = Badge;
        badgeSprite.raycastTarget = false;

        var words = panel.AddComponent<NetworkErrorPanel>();
        words.txtTitle = Label(w, card, "Title", "", 52, new Vector3(0, 85, 0), Color4.White, bold: true, height: 70);
        words.txtMessage = Label(w, card, "Message", "", 29, new Vector3(0, -5, 0), new Color4(0.8f, 0.84f, 1f, 0.95f), bold: false, height: 110);
        words.txtMessage.wrap = true;
        words.Explain(LoadFailure.NoConnection);

        Button(w, card, "Retry", "RETRY", PrimaryButton, new Vector3(0, -135, 0), new Vector2(440, 104), Color4.FromHex(0x06203A));
        Button(w, card, "Home", "HOME", SecondaryButton, new Vector3(0, -250, 0), new Vector2(440, 90), Color4.White);

        panel.SetActive(false);
        return panel;
    }

    private static UiText Label(World w, Node parent, string name, string text, float size, Vector3 pos, Color4 colour, bool bold, float height)
    {
        var n = w.CreateNode(name, parent);
        UiRect.Of(n).size = new Vector2(560, height);
        n.localPosition = pos;
        var t = n.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.color = colour;
        return t;
    }

    private static void Button(World w, Node parent, string name, string text, SpriteDef face, Vector3 pos, Vector2 size, Color4 textColour)
    {
        var b = w.CreateNode(name, parent);
        UiRect.Of(b).size = size;
        b.localPosition = pos;
        b.AddComponent<UiSprite>().sprite = face;
        b.AddComponent<UiButton>();
        var label = Label(w, b, "Label", text, 40, new Vector3(0, 3, 0), textColour, bold: true, height: size.Y);
        UiRect.Of(label.node).size = size;
    }
}
