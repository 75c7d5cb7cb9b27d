/*
 * Builds a template node, copies it with World.Instantiate and checks where the references in the
 * copy's components lead. References within the template must lead to the matching nodes of the
 * copy, while those to other nodes stay as they are. Lists must be new objects, or changing a copy
 * would change its template.
 */
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class CopyTests
{
    [Fact]
    public void A_copy_points_into_itself_and_keeps_references_to_the_outside()
    {
        using var f = new EngineFixture();
        var outside = f.World.CreateNode("Outside");
        // Made with new and not through the world, so the template never wakes and its journal
        // stays empty.
        var t = new Node("Row") { tag = "row", layer = 11 };
        var ball = new Node("1") { tag = "balltrue" };
        ball.SetParent(t);
        var hidden = new Node("2");
        hidden.SetParent(t);
        hidden.SetActive(false);
        var p = t.AddComponent<Probe>();
        p.Other = ball;
        p.Nodes = new List<Node> { ball, hidden };
        p.Outside = outside;
        var bp = ball.AddComponent<Probe>();
        p.OtherProbe = bp;

        var copy = f.World.Instantiate(t);
        var cp = copy.GetComponent<Probe>()!;
        Assert.NotSame(t, copy);
        Assert.Equal("row", copy.tag);
        Assert.Equal(11, copy.layer);
        Assert.Same(copy.GetChild(0), cp.Other);
        Assert.Same(copy.GetChild(0).GetComponent<Probe>(), cp.OtherProbe);
        // The hidden child is included, so inactive nodes are remapped too, and the order is kept.
        Assert.Equal(new[] { copy.GetChild(0), copy.GetChild(1) }, cp.Nodes);
        Assert.NotSame(p.Nodes, cp.Nodes);
        Assert.Same(outside, cp.Outside);
        Assert.False(copy.GetChild(1).activeSelf);
        // The template is untouched and asleep; the copy woke.
        Assert.Empty(p.Journal);
        Assert.Contains("Awake", cp.Journal);
        Assert.Equal("balltrue", copy.GetChild(0).tag);
    }

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// Being readonly, the list cannot be assigned in ordinary code after construction, so
        /// copying needs to handle such fields as well.
        /// </summary>
        public readonly List<Node> Held = new();
    }

    [Fact]
    public void A_read_only_field_of_a_copy_is_its_own_and_points_into_the_copy()
    {
        using var f = new EngineFixture();
        var t = new Node("Row");
        var child = new Node("1");
        child.SetParent(t);
        var h = t.AddComponent<Holder>();
        h.Held.Add(child);

        var copy = f.World.Instantiate(t);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h.Held, ch.Held);
        Assert.Same(copy.GetChild(0), Assert.Single(ch.Held));
        // The template's list must still hold its own child after the copy.
        Assert.Same(child, Assert.Single(h.Held));
    }
}
