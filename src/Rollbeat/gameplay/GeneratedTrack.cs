using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// Lays out a playable map from the row templates without a song: rows at an even spacing, named,
/// tagged and coloured the way the map recorder does it, colour gates now and then, and the win
/// note at the end. Used for practice tracks, tests and benchmarks.
/// </summary>
public static class GeneratedTrack
{
    /// <summary>The gate tints for colours 1, 2 and 3.</summary>
    public static readonly IReadOnlyList<Color4> GateTints = new Color4[] { Color4.FromBytes(253, 159, 40), Color4.FromBytes(187, 38, 251), Color4.FromBytes(44, 254, 249) };

    /// <summary>
    /// A map of <paramref name="countedRows"/> counted rows (plus gates and the win note) as a template:
    /// its first ten children active, the rest inactive.
    /// </summary>
    public static Node Build(RowTemplateSet t, int countedRows, int seed, float spacing = 320, float firstY = 900, string name = "map_practice")
    {
        var rng = new Random(seed);
        var map = new Node(name);
        int count = 0, colour = 1, sinceGate = 0;
        float y = firstY;
        while (count < countedRows)
        {
            if (sinceGate >= 9 && rng.Next(4) == 0)
            {
                AddGate(t, map, y, ref colour, rng);
                sinceGate = 0;
            }
            else
            {
                count++;
                sinceGate++;
                switch (rng.Next(10))
                {
                    case 0 or 1 or 2 or 3: AddThreeBall(t, map, y, count, colour, rng); break;
                    case 4 or 5: AddOneBall(t, map, y, count, colour, rng, moving: false); break;
                    case 6: AddOneBall(t, map, y, count, colour, rng, moving: true); break;
                    default: AddTwoBall(t, map, y, count, colour); break;
                }
            }
            y += spacing;
        }
        AddWin(t, map, y + spacing * 0.5f);
        ApplyFirstTen(map);
        return map;
    }

    /// <summary>The first ten children shown, every later one hidden.</summary>
    public static void ApplyFirstTen(Node map)
    {
        for (int i = 0; i < map.childCount; i++) map.GetChild(i).SetActive(i < 10);
    }

    private static Node Place(Node template, Node map, Vector3 at, string name)
    {
        var row = World.CopyDetached(template);
        row.name = name;
        row.SetParent(map);
        row.localPosition = at;
        return row;
    }

    public static Node AddThreeBall(RowTemplateSet t, Node map, float y, int n, int colour, Random rng)
    {
        var template = rng.Next(4) switch { 0 => t.b1, 1 => t.b2, 2 => t.b3, _ => t.b4 };
        var row = Place(template, map, new Vector3(0, y, template.localPosition.Z), n + "_ball_3");
        foreach (var c in row.children) c.tag = c.name == colour.ToString() ? "balltrue" : "ballfalse";
        return row;
    }

    public static Node AddOneBall(RowTemplateSet t, Node map, float y, int n, int colour, Random rng, bool moving)
    {
        bool wrong = rng.Next(1, 6) == 5;
        int ballColour = colour;
        if (wrong)
        {
            var others = new[] { 1, 2, 3 }.Where(c => c != colour).ToArray();
            ballColour = others[rng.Next(2)];
        }
        float x = moving ? rng.Next(-170, 170) : new[] { -120f, 0f, 120f }[rng.Next(3)];
        var template = moving ? t.OneBallMove(ballColour) : t.OneBall(ballColour);
        var row = Place(template, map, new Vector3(x, y, template.localPosition.Z), n + (moving ? "_ball_1_move" : "_ball_1"));
        row.GetChild(0).tag = wrong ? "ballfalse" : "balltrue_1";
        return row;
    }

    public static Node AddTwoBall(RowTemplateSet t, Node map, float y, int n, int colour)
    {
        var template = t.TwoBallNot(colour);
        return Place(template, map, new Vector3(0, y, template.localPosition.Z), n + "_ball_2");
    }

    public static Node AddGate(RowTemplateSet t, Node map, float y, ref int colour, Random rng)
    {
        var gate = Place(t.ConvertB, map, new Vector3(0, y, 0), "Convert");
        gate.localEulerAngles = new Vector3(-15, 0, 0);
        int next;
        do next = rng.Next(1, 4); while (next == colour);
        colour = next;
        var info = gate.GetComponent<InfoConvert>();
        if (info != null) info.idColorConver = colour;
        var sprite = RowTemplateSet.GateSprite(gate);
        if (sprite != null) sprite.color = GateTints[colour - 1];
        return gate;
    }

    public static Node AddWin(RowTemplateSet t, Node map, float y)
    {
        var win = Place(t.NoteWin, map, new Vector3(0, y, -175), "WIN");
        win.localEulerAngles = new Vector3(-90, 0, 0);
        return win;
    }
}
