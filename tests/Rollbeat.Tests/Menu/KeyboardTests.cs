/*
 * Drives the menu with keys and pad buttons alone and checks where the focus ring goes. Start
 * boots a MenuPlayer on a fixed store, then a test presses a key and reads World.Ui.Focused and
 * FocusVisible for the outcome. MoveFocusTo repeats a press until the wanted control holds the
 * ring and has AssertRingInView check the drawn items on the way, while ButtonOf turns a node into
 * the control to compare with. The first key or pad press only shows the ring, so a count of
 * presses has to allow for one that moves nothing.
 */
using Rollbeat.Gameplay;
using Rollbeat.Menu;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Menu;

/// <summary>The menu without a mouse: keys (or a pad) move a ring over the controls of what is on top, press them and go back.</summary>
public class KeyboardTests
{
    /// <summary>
    /// With level 1 open and no diamonds held, a press on level 1 starts it, while a press on level
    /// 3, priced at 50, brings up the shortage dialog. The dialog tests depend on that zero
    /// balance.
    /// </summary>
    private static MenuPlayer Start() => MenuPlayer.Start(seed: s =>
    {
        s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1);
        s.SetInt("Key Diamond", 0); s.SetInt("Key Char Selected", 1); s.SetInt("Key Lock Ball1", 1);
    });

    private static UiButton ButtonOf(Node n) => n.GetComponent<UiButton>() ?? throw new InvalidOperationException($"'{n.name}' is no control");

    /// <summary>Presses the key until the ring is on <paramref name="target"/>; after every press the ring's control is wholly on screen in its list.</summary>
    private static void MoveFocusTo(MenuPlayer p, UiButton target, Key key, int maxPresses = 40)
    {
        // Presses nothing when the ring is already on the target. Running out of presses ends the
        // loop quietly, and the assertion after it then fails the test.
        for (int i = 0; i < maxPresses && p.World.Ui.Focused != target; i++)
        {
            p.Host.PressKey(key);
            p.Host.Frame();
            AssertRingInView(p);
        }
        Assert.Same(target, p.World.Ui.Focused);
    }

    private static void AssertRingInView(MenuPlayer p)
    {
        var ui = p.World.Ui;
        Assert.True(ui.FocusVisible, "no ring is shown");
        var items = ui.Build();
        // The ring has to be the last item built. A control placed after it in the list would fail
        // the name check below.
        var ring = items[^1];
        Assert.Equal("FocusRing", ring.Graphic.node.name);
        var control = items.First(i => i.Graphic.node == ui.Focused!.node);
        Assert.Equal(control.Center, ring.Center);
        var b = control.Bounds;
        // A control outside a scrolling list has no clip, so the whole virtual screen serves as
        // its view. In these vectors Y is the top edge and W the height: with a clip of Y 200 and
        // W 1000, a control may span 199.5 to 1200.5, the half pixel absorbing rounding. Only the
        // vertical extent is checked.
        var clip = control.Clip ?? new System.Numerics.Vector4(0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        Assert.True(b.Y >= clip.Y - 0.5f && b.Y + b.W <= clip.Y + clip.W + 0.5f, $"'{ui.Focused!.node.name}' at {b} is outside its view {clip}");
    }

    [Theory]
    [InlineData(Key.Enter, Key.Down)]
    [InlineData(Key.Space, Key.Tab)]
    public void The_arrows_or_tab_reach_a_level_down_the_list_and_enter_opens_it(Key press, Key move)
    {
        using var p = Start();
        // Puts the list at its top, so that an offset above zero later on can only come from the
        // ring's moves.
        p.Menu.scrollAreaNormal!.offset = 0;
        Assert.False(p.World.Ui.FocusVisible);
        // The first key shows the ring and moves nothing.
        p.Host.PressKey(move);
        Assert.True(p.World.Ui.FocusVisible);
        var first = p.World.Ui.Focused;
        Assert.NotNull(first);
        // Level 1 is the first cell; level 6 lies below the view, so the list scrolls on the way.
        MoveFocusTo(p, ButtonOf(p.Cell(6).SprBGLevel!.node), move);
        Assert.True(p.Menu.scrollAreaNormal!.offset > 0, "the list did not scroll to the focused cell");
        // Down has Up as its way back, but Tab only goes forward and must come round through the
        // remaining controls to reach level 1, hence the higher limit of 60 presses.
        MoveFocusTo(p, ButtonOf(p.Cell(1).SprBGLevel!.node), move == Key.Down ? Key.Up : Key.Tab, 60);
        p.Host.PressKey(press);
        // Waits for both signs of a start, because the menu stays active until the loading cover
        // has faded in.
        p.Host.Until("level 1 starts", () => p.World.Get<GAMEPLAYMANAGER>()?.idSong == 1 && !p.Menu.node.activeSelf, 3);
    }

    [Fact]
    public void A_dialog_takes_the_ring_esc_closes_it_and_the_ring_goes_back_to_the_control_that_opened_it()
    {
        using var p = Start();
        var locked = ButtonOf(p.Cell(3).SprBGLevel!.node); // 50 diamonds, none held
        // Uses up the press that only shows the ring, so the loop in MoveFocusTo starts from a
        // visible one.
        p.Host.PressKey(Key.Down);
        MoveFocusTo(p, locked, Key.Down);
        p.Host.PressKey(Key.Enter);
        p.Host.Frame(20);
        Assert.True(p.Menu.NOTENOUGH!.activeSelf);
        // Nothing under the dialog's backdrop can be reached.
        Assert.True(p.World.Ui.FocusVisible);
        Assert.True(IsUnder(p.World.Ui.Focused!.node, p.Menu.NOTENOUGH), $"the ring is on '{p.World.Ui.Focused!.node.name}' under the dialog");
        // Tab has to go round within the dialog; six presses give it the chance to run past the
        // last control.
        for (int i = 0; i < 6; i++)
        {
            p.Host.PressKey(Key.Tab);
            Assert.True(IsUnder(p.World.Ui.Focused!.node, p.Menu.NOTENOUGH), $"tab left the dialog for '{p.World.Ui.Focused!.node.name}'");
        }
        p.Host.PressKey(Key.Escape);
        p.Host.Frame(2);
        Assert.False(p.Menu.NOTENOUGH.activeSelf);
        // Compares the control itself, so the ring must return to level 3's cell and not merely to
        // some cell in the list.
        Assert.Same(locked, p.World.Ui.Focused);
        Assert.True(p.Menu.node.activeSelf);
    }

    [Fact]
    public void The_shop_opens_by_keys_its_grid_follows_the_arrows_and_esc_closes_it()
    {
        using var p = Start();
        var shopButton = ButtonOf(p.Find("ButtonShop"));
        p.Host.PressKey(Key.Tab);
        MoveFocusTo(p, shopButton, Key.Tab);
        p.Host.PressKey(Key.Enter);
        p.Host.Frame(20);
        Assert.True(p.Menu.SHOPBALL!.activeSelf);
        var grid = p.Shop.ContentShop!;
        // Ball ids count from 1 and grid children from 0, so ball 5 is child 4.
        UiButton Ball(int id) => ButtonOf(grid.GetChild(id - 1));
        MoveFocusTo(p, Ball(1), Key.Tab);
        // The grid is three balls wide: Right and Left change the id by 1, Down and Up by 3. From
        // ball 1 the path is 2, 3, 6, 9, 8, 5, which leaves the ring on ball 5 for the press that
        // follows.
        foreach (var (key, id) in new[] { (Key.Right, 2), (Key.Right, 3), (Key.Down, 6), (Key.Down, 9), (Key.Left, 8), (Key.Up, 5) })
        {
            p.Host.PressKey(key);
            Assert.Same(Ball(id), p.World.Ui.Focused);
        }
        // A press picks the ball as a tap would: the frame moves onto it.
        p.Host.PressKey(Key.Space);
        p.Host.Frame(10);
        Assert.True(p.Shop.FrameSelected!.activeSelf);
        Assert.Equal(grid.GetChild(4).localPosition.X, p.Shop.FrameSelected.localPosition.X, 1);
        p.Host.PressKey(Key.Escape);
        // Closing takes some frames, and one more is run afterwards before the ring is expected
        // back on the shop button.
        p.Host.Until("the shop closes", () => !p.Menu.SHOPBALL.activeSelf, 2);
        p.Host.Frame();
        Assert.Same(shopButton, p.World.Ui.Focused);
        AssertRingInView(p);
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_next_key_shows_it_where_it_was()
    {
        using var p = Start();
        p.Host.PressKey(Key.Down);
        // The first Down showed the ring and this one moves it, so the remembered place differs
        // from where the ring first appears.
        p.Host.PressKey(Key.Down);
        var at = p.World.Ui.Focused;
        p.Host.PointerMove(new System.Numerics.Vector2(100, 100));
        Assert.False(p.World.Ui.FocusVisible);
        Assert.DoesNotContain(p.World.Ui.Build(), i => i.Graphic.node.name == "FocusRing");
        // Focus outlives the hidden ring: this press brings the ring back on the same control
        // instead of moving one further down.
        p.Host.PressKey(Key.Down);
        Assert.True(p.World.Ui.FocusVisible);
        Assert.Same(at, p.World.Ui.Focused);
    }

    [Fact]
    public void The_pad_moves_the_ring_presses_with_a_and_goes_back_with_b()
    {
        using var p = Start();
        var locked = ButtonOf(p.Cell(3).SprBGLevel!.node);
        for (int i = 0; i < 30 && p.World.Ui.Focused != locked; i++) p.Host.PressPad(PadButton.DpadDown);
        Assert.Same(locked, p.World.Ui.Focused);
        p.Host.PressPad(PadButton.A);
        p.Host.Frame(20);
        Assert.True(p.Menu.NOTENOUGH!.activeSelf);
        p.Host.PressPad(PadButton.B);
        Assert.False(p.Menu.NOTENOUGH.activeSelf);
        p.Host.PressPad(PadButton.Start); // not back
        Assert.Same(locked, p.World.Ui.Focused);
    }

    [Fact]
    public void A_pad_alone_opens_a_level_starts_the_run_pauses_it_with_start_and_resumes_with_b()
    {
        using var p = Start();
        var first = ButtonOf(p.Cell(1).SprBGLevel!.node);
        for (int i = 0; i < 10 && p.World.Ui.Focused != first; i++) p.Host.PressPad(PadButton.DpadDown);
        Assert.Same(first, p.World.Ui.Focused);
        p.Host.PressPad(PadButton.A);
        var ball = p.World.Get<PlayerController>()!;
        // A launches the ball only once it is armed and the loading screen is gone, so the second
        // press of A must wait for both.
        p.Host.Until("the ball is armed", () => ball.isStartGame && !p.Menu.OBJLoading!.activeSelf, 8);
        p.Host.PressPad(PadButton.A);
        Assert.True(ball.isRun);
        p.Host.RunSeconds(0.3);
        var pause = p.World.Get<PauseManager>()!;
        p.Host.PressPad(PadButton.Start);
        Assert.True(pause.IsPaused);
        // The pause panel's controls take the ring at once, so a pad can pick Resume, Restart or Home.
        p.Host.PressPad(PadButton.DpadDown);
        Assert.NotNull(p.World.Ui.Focused);
        p.Host.PressPad(PadButton.B);
        // B does not lift the pause at once: IsPaused stays true during the count-in, for which
        // four seconds are allowed.
        p.Host.Until("the run goes on after the count-in", () => !pause.IsPaused, 4);
    }

    private static bool IsUnder(Node n, Node ancestor)
    {
        // The walk starts at the node itself, so a node counts as being under itself. It ends with
        // false once the root's null parent is reached.
        for (Node? x = n; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }
}
