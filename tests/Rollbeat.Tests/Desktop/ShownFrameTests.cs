using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;
using Rollbeat.Tests.Platform;

namespace Rollbeat.Tests.Desktop;

/// <summary>
/// The window keeps an unchanged frame on screen and lays still elements from a picture painted once: any
/// change a player could see must count as a change, or the screen would show a stale picture.
/// </summary>
public class ShownFrameTests
{
    private static readonly Letterbox Lb = Letterbox.Fit(540, 960);

    [Theory]
    [InlineData("nothing", 3)]
    [InlineData("top text", 0)]        // the last element changed: nothing at the end is still
    [InlineData("top colour", 0)]
    [InlineData("middle sprite", 1)]   // only the text above the changed card stays still
    [InlineData("middle fill", 1)]
    [InlineData("middle moved", 1)]
    [InlineData("bottom turned", 2)]
    [InlineData("bottom light", 2)]
    [InlineData("text bold", 0)]
    [InlineData("text size", 0)]
    [InlineData("one more", 0)]
    [InlineData("window", 0)]
    public void Only_the_elements_above_the_last_change_count_as_still(string change, int still)
    {
        using var f = new EngineFixture();
        var canvas = f.World.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var a = new SpriteDef("a", Array.Empty<SpriteOp>());
        var b = new SpriteDef("b", Array.Empty<SpriteOp>());
        var back = Ui.Sprite(canvas, "Back", 0, 0, 720, 1280, a);
        var card = Ui.Sprite(canvas, "Card", 0, 100, 400, 300, a);
        var label = Ui.Text(canvas, "Label", 0, 100, 300, 80, "LEVEL 1", 36, Color4.White);
        var shown = new ShownFrame();
        var items = f.World.Ui.Build().ToList();
        shown.Keep(items, 0, Lb, 540, 960, complete: true);

        int w = 540;
        switch (change)
        {
            case "top text": label.text = "LEVEL 2"; break;
            case "top colour": label.color = new Color4(1, 0.5f, 0.5f, 1); break;
            case "middle sprite": card.sprite = b; break;
            case "middle fill": card.fill = 0.5f; break;
            case "middle moved": card.node.localPosition += new Vector3(1, 0, 0); break;
            case "bottom turned": back.node.eulerAngles = new Vector3(0, 0, 0.2f); break;
            case "text bold": label.bold = true; break;
            case "text size": label.fontSize = 40; break;
            case "one more": Ui.Text(canvas, "New", 0, 0, 100, 40, "NEW", 20, Color4.White); break;
            case "window": w = 541; break;
        }
        var now = f.World.Ui.Build();
        // Items are compared with the frame kept, aligned from the end.
        if (change == "bottom light")
        {
            var lit = now.ToList();
            lit[0] = lit[0] with { Light = 0.8f };
            now = lit;
        }
        Assert.Equal(still, shown.UnchangedTail(now, 0, Lb, w, 960));
    }

    [Theory]
    [InlineData("panel over", 1, 3)]     // a panel opening over the screen: the screen's pieces below it stay at their places
    [InlineData("rays turned", 1, 3)]    // the bottom piece turned: the tail above it
    [InlineData("under added", 1, 4)]    // a piece came in below: all the pieces, one further on
    [InlineData("middle changed", 2, 3)] // only the label over the changed card
    [InlineData("nothing", 0, 3)]
    public void The_unchanged_run_is_the_longest_one_at_the_same_place_or_from_the_end(string change, int start, int end)
    {
        using var f = new EngineFixture();
        var canvas = f.World.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var a = new SpriteDef("a", Array.Empty<SpriteOp>());
        var rays = Ui.Sprite(canvas, "Rays", 0, 0, 720, 1280, a);
        var card = Ui.Sprite(canvas, "Card", 0, 100, 400, 300, a);
        Ui.Text(canvas, "Label", 0, 100, 300, 80, "LEVEL 1", 36, Color4.White);
        var shown = new ShownFrame();
        shown.Keep(f.World.Ui.Build(), 0, Lb, 540, 960, complete: true);
        switch (change)
        {
            case "panel over":
                rays.node.eulerAngles = new Vector3(0, 0, 1);
                Ui.Sprite(canvas, "Dim", 0, 0, 720, 1280, a, new Color4(1, 1, 1, 0.3f));
                Ui.Text(canvas, "Title", 0, 0, 300, 80, "SHOP", 36, Color4.White);
                break;
            case "rays turned": rays.node.eulerAngles = new Vector3(0, 0, 1); break;
            case "under added": Ui.Sprite(canvas, "Under", 0, 0, 100, 100, a).node.SetParent(canvas, 0); break;
            case "middle changed": card.fill = 0.5f; break;
        }
        Assert.Equal((start, end), shown.UnchangedRun(f.World.Ui.Build(), 0, Lb, 540, 960));
    }

    [Fact]
    public void Kept_pieces_are_found_where_they_stand_now_or_not_at_all()
    {
        using var f = new EngineFixture();
        var canvas = f.World.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var a = new SpriteDef("a", Array.Empty<SpriteOp>());
        var card = Ui.Sprite(canvas, "Card", 0, 100, 400, 300, a);
        Ui.Text(canvas, "Label", 0, 100, 300, 80, "LEVEL 1", 36, Color4.White);
        var kept = new ShownFrame();
        kept.Keep(f.World.Ui.Build(), 0, Lb, 540, 960, complete: true, until: 1); // the card alone
        Assert.Equal(1, kept.Count);
        var over = Ui.Sprite(canvas, "Over", 0, 0, 100, 100, a).node;
        Assert.Equal(0, kept.Find(f.World.Ui.Build(), Lb, 540, 960));  // at its place, a piece above it
        Ui.Sprite(canvas, "Under", 0, 0, 100, 100, a).node.SetParent(canvas, 0);
        Assert.Equal(-1, kept.Find(f.World.Ui.Build(), Lb, 540, 960)); // moved, and not as far from the end either
        over.SetActive(false);
        Assert.Equal(1, kept.Find(f.World.Ui.Build(), Lb, 540, 960));  // as far from the end as it was, a piece below it
        card.fill = 0.5f;
        Assert.Equal(-1, kept.Find(f.World.Ui.Build(), Lb, 540, 960));
        Assert.Equal(-1, kept.Find(f.World.Ui.Build(), Lb, 541, 960));
    }

    [Fact]
    public void A_frame_forgotten_matches_nothing()
    {
        using var f = new EngineFixture();
        var canvas = f.World.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        Ui.Text(canvas, "Label", 0, 0, 300, 80, "HELLO", 36, Color4.White);
        var shown = new ShownFrame();
        var items = f.World.Ui.Build();
        Assert.Equal(0, shown.UnchangedTail(items, 0, Lb, 540, 960));
        shown.Keep(items, 0, Lb, 540, 960, complete: false);
        Assert.False(shown.Complete);
        Assert.Equal(1, shown.UnchangedTail(f.World.Ui.Build(), 0, Lb, 540, 960));
        shown.Forget();
        Assert.Equal(0, shown.UnchangedTail(f.World.Ui.Build(), 0, Lb, 540, 960));
    }
}
