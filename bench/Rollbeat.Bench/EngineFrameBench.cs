using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Bench;

/// <summary>
/// The engine's cost per frame for a map of many rows of which only a few are shown: the cost must
/// follow the shown rows, not the length of the map.
/// </summary>
public static class EngineFrameBench
{
    private sealed class Mover : Behaviour
    {
        protected internal override void FixedUpdate() => node.Translate(new Vector3(0, 12, 0));
        protected internal override void Update() { }
    }

    private sealed class Spinner : Behaviour
    {
        protected internal override void Update() => node.localEulerAngles = new Vector3(0, 0, (float)world.Time.time * 90);
    }

    /// <summary>Seconds per frame with <paramref name="total"/> row nodes of which <paramref name="shown"/> are active.</summary>
    public static double CostPerFrame(int total, int shown)
    {
        Log.Echo = false;
        using var host = new HeadlessHost(g => { });
        var w = host.World;
        var map = w.CreateNode("map");
        for (int i = 0; i < total; i++)
        {
            var row = w.CreateNode($"{i}_row", map);
            row.position = new Vector3(0, 300 * i, 0);
            for (int b = 0; b < 3; b++)
            {
                var ball = w.CreateNode((b + 1).ToString(), row);
                ball.localPosition = new Vector3(-120 + 120 * b, 0, -60);
                TriggerShape.Sphere(ball, 60);
                ball.AddComponent<Spinner>();
            }
            row.SetActive(i < shown);
        }
        var ballNode = w.CreateNode("ball");
        ballNode.AddComponent<ContactBody>();
        ballNode.AddComponent<Mover>();
        host.Frame(60);
        return Measure.PerCall(() => host.Frame(), 600);
    }

    public static Figure Run()
    {
        // One round of each first, so both measured rounds run on warm, tiered-up code.
        CostPerFrame(200, 30);
        CostPerFrame(2000, 30);
        double small = CostPerFrame(200, 30);
        double large = CostPerFrame(2000, 30);
        double ratio = large / small;
        return new Figure("Engine cost per frame, 2,000 rows vs 200 rows, 30 shown",
            $"{Measure.Us(large)} vs {Measure.Us(small)} (ratio {ratio:0.00})", "ratio close to 1 (at most 1.2)", ratio <= 1.2,
            "dotnet run -c Release --project bench/Rollbeat.Bench -- engine");
    }
}
