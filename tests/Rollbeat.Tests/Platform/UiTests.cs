/*
 * Drives a UI world through its host's pointer, wheel and frame calls, then checks what was
 * clicked, hovered, scrolled or listed for drawing. Each test builds its own engine fixture and
 * node tree, so no state passes between tests. Pointer positions are screen pixels with y
 * downwards, while node positions count y upwards from the parent's middle, here the centre (360,
 * 640) of a 720 by 1280 screen: a node at (0, 100) is hit at (360, 540). The draw lists come from
 * the world's Ui: Build gives the shown pieces and BuildHidden the hidden ones, and the tests call
 * BuildHidden before they read HiddenHeldReady.
 */
using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class UiTests
{
    /// <summary>
    /// Builds a node with a rectangle, a sprite and a button, in that order, and returns the node
    /// as well, so that a test can hide it, hang children on it or find it in the draw list.
    /// </summary>
    private static (Node node, UiButton button) Button(World w, Node parent, string name, Vector2 at, Vector2 size)
    {
        var n = w.CreateNode(name, parent);
        n.localPosition = new Vector3(at, 0);
        UiRect.Of(n).size = size;
        n.AddComponent<UiSprite>();
        return (n, n.AddComponent<UiButton>());
    }

    [Fact]
    public void Clicks_go_to_the_topmost_element_on_release_over_the_same_button()
    {
        using var f = new EngineFixture();
        var w = f.World;
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        // Under covers x 160 to 560 and y 440 to 840. Panel is added later, so it lies on top,
        // over x 260 to 460 and y 440 to 640. A tap at y 540 is inside both, one at y 740 is
        // inside Under alone.
        int under = 0, over = 0;
        Button(w, canvas, "Under", Vector2.Zero, new Vector2(400, 400)).button.OnClick(() => under++);
        var (panel, _) = Button(w, canvas, "Panel", new Vector2(0, 100), new Vector2(200, 200));
        panel.GetComponent<UiButton>()!.OnClick(() => over++);

        f.Host.Tap(new Vector2(360, 540));   // the panel, 100 px above the screen centre
        f.Host.Tap(new Vector2(360, 740));   // only the button below
        Assert.Equal(1, over);
        Assert.Equal(1, under);

        // Pressed on the panel, released outside: no click.
        f.Host.PointerDown(new Vector2(360, 540));
        // (100, 100) lies outside both rectangles, so the release finds no button at all and
        // neither counter may move.
        f.Host.PointerMove(new Vector2(100, 100));
        f.Host.PointerUp();
        Assert.Equal(1, over);

        // With the panel hidden, the same point that gave it a click before must now reach Under,
        // whose count goes from 1 to 2.
        panel.SetActive(false);
        f.Host.Tap(new Vector2(360, 540));
        Assert.Equal(2, under);
    }

    [Fact]
    public void A_button_grows_under_a_resting_pointer_and_darkens_with_its_label_while_held()
    {
        using var f = new EngineFixture();
        var w = f.World;
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var (n, button) = Button(w, canvas, "Button", Vector2.Zero, new Vector2(300, 100));
        var label = w.CreateNode("Label", n).AddComponent<UiText>();
        UiRect.Of(label.node).size = new Vector2(200, 60);
        // A sprite without a button, centred on screen at (360, 240). It gives the pointer
        // something to rest on that must neither be hovered nor be marked as able to grow.
        var off = w.CreateNode("Off", canvas);
        off.localPosition = new Vector3(0, 400, 0);
        UiRect.Of(off).size = new Vector2(300, 100);
        off.AddComponent<UiSprite>();
        // Builds the draw list afresh at each call, so a value always shows the state after the
        // last pointer event. Single also fails the test if the node is drawn twice or not at all.
        UiDrawItem Drawn(Node node) => w.Ui.Build().Single(i => i.Graphic.node == node);

        var centre = new Vector2(360, 640);
        f.Host.PointerMove(new Vector2(360, 240)); // over a piece that is no button
        Assert.Null(w.Ui.Hovered);
        Assert.Equal((300f, 1f), (Drawn(n).Size.X, Drawn(n).Light));
        // The button and its label may still grow (the renderer gets their grown pictures ready); other pieces never do.
        Assert.Equal((true, true, false), (Drawn(n).MayGrow, Drawn(label.node).MayGrow, Drawn(off).MayGrow));
        f.Host.PointerMove(centre);
        Assert.Same(button, w.Ui.Hovered);
        Assert.Equal(300 * UiSystem.HoverScale, Drawn(n).Size.X, 2);
        // The label has no button of its own. It grows because it is a child of the hovered node,
        // so its 200 px are scaled by the same factor as the button's 300.
        Assert.Equal(200 * UiSystem.HoverScale, Drawn(label.node).Size.X, 2);
        // MayGrow marks a piece that is still at its own size but could be drawn larger. Once the
        // hover has grown the pieces the mark must go from both.
        Assert.Equal((false, false), (Drawn(n).MayGrow, Drawn(label.node).MayGrow));

        f.Host.PointerDown(centre);
        Assert.Equal((UiSystem.PressedLight, UiSystem.PressedLight), (Drawn(n).Light, Drawn(label.node).Light));
        // The held size is 300 times pressedScale alone. The hover scale is not multiplied in,
        // although the pointer is still over the button.
        Assert.Equal(300 * button.pressedScale, Drawn(n).Size.X, 2);
        f.Host.PointerUp();
        Assert.Equal(1f, Drawn(n).Light);

        button.interactable = false;
        // Five pixels to the side is still well inside the 300 px wide button, so only the
        // interactable flag can be what ends the hover.
        f.Host.PointerMove(centre + new Vector2(5, 0));
        Assert.Null(w.Ui.Hovered);
        Assert.Equal(300f, Drawn(n).Size.X, 2);
        // A button that cannot be used is back at its own size, yet must not be marked as able to
        // grow, unlike the usable one at the start of the test.
        Assert.False(Drawn(n).MayGrow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cover_holds_presses_off_the_button_under_it_and_its_hover_only_if_it_does_not_let_hover_through(bool hoverThrough)
    {
        using var f = new EngineFixture();
        var w = f.World;
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var (n, button) = Button(w, canvas, "Button", Vector2.Zero, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick(() => clicks++);
        var coverCanvas = w.CreateNode("Cover");
        var coverUi = coverCanvas.AddComponent<UiCanvas>();
        // The cover sits on a canvas of its own, so it is the sort order, above the button's
        // canvas, that puts it on top.
        coverUi.sortOrder = 100;
        coverUi.hoverThrough = hoverThrough;
        // The sprite fills the whole 720 by 1280 screen and catches the pointer. Its picture has
        // no drawing steps, since only its place and its catching matter here.
        Ui.Sprite(coverCanvas, "Face", 0, 0, 720, 1280, new SpriteDef("cover", Array.Empty<SpriteOp>()), catchPointer: true);
        var centre = new Vector2(360, 640);

        f.Host.PointerMove(centre);
        // Under a cover that lets hover through, the button is drawn grown as it will show once the cover goes.
        Assert.Equal(hoverThrough ? button : null, w.Ui.Hovered);
        Assert.Equal(hoverThrough ? 300 * UiSystem.HoverScale : 300, w.Ui.Build().Single(i => i.Graphic.node == n).Size.X, 2);
        f.Host.Tap(centre);
        // Clicks stay at zero in both cases: hoverThrough lets only the hover pass, not the press.
        Assert.Equal(0, clicks);

        w.Destroy(coverCanvas);
        // A frame runs between the removal and the tap, so the test does not depend on the
        // destroyed canvas being gone at once.
        f.Host.Frame();
        f.Host.Tap(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_opens_a_panel_over_itself_stops_growing_in_the_next_frame()
    {
        using var f = new EngineFixture();
        var w = f.World;
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var (n, button) = Button(w, canvas, "Button", Vector2.Zero, new Vector2(300, 100));
        // The panel is a later child of the same canvas and fills the screen, so once active it
        // lies over the button. It starts hidden, as otherwise it would catch the pointer and the
        // button could not be hovered first.
        var panel = Ui.Sprite(canvas, "Panel", 0, 0, 720, 1280, new SpriteDef("panel", Array.Empty<SpriteOp>()), catchPointer: true).node;
        panel.SetActive(false);
        button.OnClick(() => panel.SetActive(true));
        var centre = new Vector2(360, 640);
        f.Host.PointerMove(centre);
        Assert.Same(button, w.Ui.Hovered);

        f.Host.PointerDown(centre);
        f.Host.PointerUp();
        // No pointer move follows the click. The hover has to be worked out again by the frame
        // itself, from where the pointer rests.
        f.Host.Frame();
        // The resting pointer is over the panel now: the button under it is drawn at its own size at once,
        // not grown for a while and then shrunk under the opening panel.
        Assert.Null(w.Ui.Hovered);
        Assert.Equal(300f, w.Ui.Build().Single(i => i.Graphic.node == n).Size.X, 2);
    }

    [Fact]
    public void The_hidden_parts_of_a_shown_canvas_are_listed_apart_as_they_would_be_drawn()
    {
        using var f = new EngineFixture();
        var w = f.World;
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var shown = Ui.Sprite(canvas, "Shown", 0, 0, 100, 100, new SpriteDef("shown", Array.Empty<SpriteOp>()));
        // The panel's own colour is fully clear, yet it must still appear in the hidden list.
        var panel = Ui.Sprite(canvas, "Panel", 0, 200, 300, 100, new SpriteDef("panel", Array.Empty<SpriteOp>()), Color4.Clear);
        var icon = Ui.Sprite(panel.node, "Icon", 50, 0, 40, 40, new SpriteDef("icon", Array.Empty<SpriteOp>()));
        // Only the panel is switched off. The icon's own flag stays on, and it counts as hidden
        // through its parent.
        panel.node.SetActive(false);
        var closed = w.CreateNode("Closed");
        closed.AddComponent<UiCanvas>();
        // This sprite is hidden inside a canvas that is itself switched off, so it would turn up
        // in the hidden list if the canvas were not checked.
        Ui.Sprite(closed, "Away", 0, 0, 100, 100, new SpriteDef("away", Array.Empty<SpriteOp>())).node.SetActive(false);
        closed.SetActive(false);

        var drawn = w.Ui.Build();
        var hidden = w.Ui.BuildHidden();
        // The panel and its icon, where they would stand (a canvas not shown is left out), and the shown list untouched.
        Assert.Equal(new UiGraphic[] { panel, icon }, hidden.Select(i => i.Graphic));
        // The parent comes before its child, so index 1 is the icon. The panel at (0, 200) stands
        // at (360, 440) on screen, and the icon 50 to its right at (410, 440).
        Assert.Equal(new Vector2(410, 440), hidden[1].Center);
        // The drawn list was taken before BuildHidden ran and is read only now, so it would show
        // if the second call had altered it.
        Assert.Equal(new UiGraphic[] { shown }, drawn.Select(i => i.Graphic));
    }

    [Fact]
    public void A_panel_held_ready_is_listed_apart_with_its_springing_card_at_every_scale_of_the_opening()
    {
        using var f = new EngineFixture();
        var w = f.World;
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        Panel("Other", held: false);
        var (panel, card, icon) = Panel("Held", held: true);

        // The held list is read after this call, which walks the hidden nodes.
        var hidden = w.Ui.BuildHidden();
        var held = w.Ui.HiddenHeldReady;
        // Only the held panel, its card and icon at their own size and at the opening's start and peak.
        Assert.All(held, i => Assert.Contains(i.Graphic, new UiGraphic[] { panel, card, icon }));
        // A 100 px card with a start scale of 0.9 and a peak of 1.01 gives 90, 101 and then its
        // own 100. The order counts: start, peak, own size. Rounding takes off the float error of
        // the products.
        Assert.Equal(new[] { 90f, 101f, 100f }, held.Where(i => i.Graphic == card).Select(i => MathF.Round(i.Size.X, 2)));
        Assert.Equal(new[] { 36f, 40.4f, 40f }, held.Where(i => i.Graphic == icon).Select(i => MathF.Round(i.Size.X, 2)));
        // The first entry is the one at the start scale. The icon's distance from the card's
        // middle shrinks with the card, 50 * 0.9 = 45, and not only its size.
        Assert.Equal(new Vector2(360 + 45, 640), held.First(i => i.Graphic == icon).Center);
        // The other panel's springing card is listed with the hidden ones at its own size only.
        Assert.Single(hidden, i => i.Graphic.node.name == "OtherCard");
        // The held entries are a part of the hidden list, scaled copies included, so a reader of
        // the hidden list alone misses none of them.
        Assert.All(held, i => Assert.Contains(i, hidden));

        (UiSprite, UiSprite, UiSprite) Panel(string name, bool held)
        {
            var p = Ui.Sprite(canvas, name, 0, 0, 720, 1280, new SpriteDef(name, Array.Empty<SpriteOp>()));
            if (held) p.node.AddComponent<HeldReady>();
            var c = Ui.Sprite(p.node, name + "Card", 0, 0, 100, 100, new SpriteDef(name + "card", Array.Empty<SpriteOp>()));
            var spring = c.node.AddComponent<SpringsUp>();
            (spring.from, spring.peak) = (0.9f, 1.01f);
            var i = Ui.Sprite(c.node, name + "Icon", 50, 0, 40, 40, new SpriteDef(name + "icon", Array.Empty<SpriteOp>()));
            p.node.SetActive(false);
            return (p, c, i);
        }
    }

    [Fact]
    public void A_panel_held_ready_without_its_hidden_parts_leaves_its_pages_out_and_another_keeps_its_own()
    {
        using var f = new EngineFixture();
        var w = f.World;
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        // Settings is made first and so walked first. Its hiddenParts setting of false must not
        // carry over to Shop, which is walked next.
        var (settings, settingsMain, settingsPage) = Panel("Settings", hiddenParts: false);
        var (shop, shopMain, shopFrame) = Panel("Shop", hiddenParts: true);

        w.Ui.BuildHidden();
        var held = w.Ui.HiddenHeldReady.Select(i => i.Graphic).ToList();
        Assert.Contains(settings, held);
        Assert.Contains(settingsMain, held);
        Assert.DoesNotContain(settingsPage, held);
        // The panel walked after it holds its hidden frame as before.
        Assert.Contains(shop, held);
        Assert.Contains(shopMain, held);
        Assert.Contains(shopFrame, held);

        (UiSprite, UiSprite, UiSprite) Panel(string name, bool hiddenParts)
        {
            var p = Ui.Sprite(canvas, name, 0, 0, 720, 1280, new SpriteDef(name, Array.Empty<SpriteOp>()));
            p.node.AddComponent<HeldReady>().hiddenParts = hiddenParts;
            var main = Ui.Sprite(p.node, name + "Main", 0, 0, 100, 100, new SpriteDef(name + "main", Array.Empty<SpriteOp>()));
            var part = Ui.Sprite(main.node, name + "Part", 0, 0, 300, 300, new SpriteDef(name + "part", Array.Empty<SpriteOp>()));
            part.node.SetActive(false);
            p.node.SetActive(false);
            return (p, main, part);
        }
    }

    [Fact]
    public void Dragging_a_scroll_area_scrolls_it_instead_of_clicking_and_the_wheel_scrolls_too()
    {
        using var f = new EngineFixture();
        var w = f.World;
        var canvas = w.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var area = w.CreateNode("Area", canvas);
        UiRect.Of(area).size = new Vector2(720, 800);
        area.AddComponent<UiSprite>();
        var content = w.CreateNode("Content", area);
        UiRect.Of(content).size = new Vector2(720, 3000);
        var scroll = area.AddComponent<ScrollArea>();
        scroll.content = content;
        // Content of 3000 in an area 800 high leaves 2200 to scroll, the upper bound checked after
        // the drag.
        scroll.contentLength = 3000;
        int clicks = 0;
        Button(w, content, "Cell", new Vector2(0, 1300), new Vector2(600, 300)).button.OnClick(() => clicks++);

        var start = new Vector2(360, 640);
        f.Host.PointerDown(start);
        // Ten steps of 30 px drag the pointer 300 px up. The lower bound of 280 leaves a little
        // room for the distance a drag may use up before it scrolls.
        for (int i = 1; i <= 10; i++) f.Host.PointerMove(start - new Vector2(0, 30 * i));
        f.Host.PointerUp();
        Assert.Equal(0, clicks);
        Assert.InRange(scroll.offset, 280, 2200);
        // Scrolling may run on after the release, so two seconds pass before the offset is taken
        // as the starting point for the wheel.
        f.Host.RunSeconds(2);
        float settled = scroll.offset;
        f.Host.Wheel(-1);
        // A negative wheel turn moves further down the content by one wheelStep and stops at
        // MaxOffset. The large positive turn after it must stop at exactly 0.
        Assert.Equal(Math.Min(settled + scroll.wheelStep, scroll.MaxOffset), scroll.offset, 1);
        f.Host.Wheel(100);
        Assert.Equal(0, scroll.offset);
    }
}
