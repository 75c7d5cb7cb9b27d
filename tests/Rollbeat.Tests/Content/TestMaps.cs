using System.Numerics;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>Small map templates built from the row templates, and bundles made of them.</summary>
public static class TestMaps
{
    /// <summary>A map of <paramref name="rows"/> rows cycling through the row kinds; the first ten shown.</summary>
    public static Node Rows(int rows, string name = "map")
    {
        var t = RowTemplateSet.Build();
        var kinds = new[] { t.b1, t.OneBall_2, t.TwoBallNot_3, t.b3, t.ConvertB, t.OneBallMove_1, t.DiamondRow };
        var map = new Node(name);
        for (int i = 0; i < rows; i++)
        {
            var row = World.CopyDetached(i == rows - 1 ? t.NoteWin : kinds[i % kinds.Length]);
            row.name = $"{i + 1}_row";
            row.SetParent(map);
            row.localPosition = new Vector3(0, 900 + 300 * i, row.localPosition.Z);
            if (i >= LoadAssetbundles.ShownRows) row.SetActive(false);
        }
        return map;
    }

    /// <summary>A row of <paramref name="layer"/> whose first children are balls named as given.</summary>
    public static Node Row(int layer, params string[] ballNames)
    {
        var row = new Node("row") { layer = layer };
        foreach (var n in ballNames)
        {
            var ball = new Node(n);
            ball.SetParent(row);
            ball.AddComponent<MeshRenderer>().material = new Material("template_" + n);
        }
        return row;
    }

    public static byte[] Bundle(int id, int rows = 14) =>
        ContentBundle.Build(id, MapFile.Write(Rows(rows, "map_" + id)), ContentBundleTests.Song);
}
