using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// A player for the demo mode, tests and benchmarks. From what a player could see (the rows shown
/// ahead and the ball's colour) it picks, for the next row, the ball of the ball's own colour, or
/// else a place clear of the wrong balls (a diamond's place when there is one), and drags the
/// pointer there. It touches to start whenever the ball is armed and lets go when the run ends.
/// It works through the world's input hook, so the ball sees an ordinary pointer.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Fastest sideways drag, in track units per second: quick, but not a teleport.</summary>
    public float MaxSteerSpeed = 2800;
    /// <summary>Share of the remaining way covered each frame, so the finger eases in like a hand does.</summary>
    public float Approach = 0.4f;
    /// <summary>Extra room kept from a wrong ball's trigger.</summary>
    public float SafetyMargin = 8;
    /// <summary>How far past a row the ball must be before steering for the next.</summary>
    public float PassClearance = 95;

    private const float PointerY = 900;

    private bool _holding;
    private float _pressPointerX, _pressBallX;
    private List<Node>? _rows;
    private int _scan;
    private float _lastBallY;

    /// <summary>The x the autopilot is steering for this frame (for tests and the debug overlay).</summary>
    public float TargetX { get; private set; }

    private readonly World _world;

    public Autopilot(World world) => _world = world;

    public void Attach() => _world.InputHook += Steer;

    private float Speed => _world.Get<PlayerController>()?.vSpeed ?? 0;

    public void Steer(InputState input)
    {
        var ball = _world.Get<PlayerController>();
        bool armed = ball != null && !ball.node.IsDestroyed && ball.node.activeInHierarchy && ball.isStartGame;
        if (armed && !ball!.isRun)
        {
            // Waiting for the first touch: a fresh press in the middle (let go first if still holding).
            if (_holding) { Release(input); return; }
            _holding = true;
            _pressPointerX = PlayerController.PointerCentre;
            _pressBallX = ball.node.position.X;
            Hold(input, _pressPointerX, down: true);
            TargetX = _pressBallX;
            return;
        }
        // Steer only while the camera follows the run; after the win note the run is over for the player.
        if (!armed || !(_world.Get<CameraFollow>()?.isCameraRun ?? false))
        {
            if (_holding) Release(input);
            return;
        }
        float ballX = ball!.node.position.X;
        if (!_holding)
        {
            // Running without a finger down (steered by keys until now): a new press re-anchors the drag.
            _holding = true;
            _pressPointerX = PlayerController.PointerCentre;
            _pressBallX = ballX;
            Hold(input, _pressPointerX, down: true);
            return;
        }

        float ballY = ball.node.position.Y;
        if (!ReferenceEquals(_rows, ball.lstMap) || ballY < _lastBallY - 1) { _rows = ball.lstMap; _scan = 0; }
        _lastBallY = ballY;

        var row = NextRow(ball.lstMap, ballY);
        int colour = ball.idConvert is 2 or 3 ? ball.idConvert : 1;
        TargetX = row == null ? ballX : Plan(row, colour, ballX);

        float dt = (float)_world.Time.deltaTime;
        float step = MaxSteerSpeed * MathF.Max(dt, 1e-3f);
        float left = TargetX - ballX;
        float move = MathF.Abs(left) < 1.5f ? left : left * Approach;
        float nextX = ballX + Math.Clamp(move, -step, step);
        float pointer = _pressPointerX + (nextX - _pressBallX) * PlayerController.PointerScale;
        Hold(input, Math.Clamp(pointer, 0, InputState.VirtualWidth), down: false);
    }

    private void Hold(InputState input, float x, bool down)
    {
        input.Pointer = new Vector2(x, PointerY);
        input.PointerHeld = true;
        input.PointerDown = down;
        input.PointerUp = false;
    }

    private void Release(InputState input)
    {
        _holding = false;
        input.PointerHeld = false;
        input.PointerDown = false;
        input.PointerUp = true;
    }

    /// <summary>The first shown row the ball has not yet passed; rows passed for good are skipped once.</summary>
    private Node? NextRow(List<Node> rows, float ballY)
    {
        while (_scan < rows.Count && (rows[_scan].IsDestroyed || rows[_scan].position.Y + PassClearance < ballY)) _scan++;
        for (int i = _scan; i < rows.Count && i < _scan + 12; i++)
        {
            var r = rows[i];
            if (r.activeInHierarchy && r.position.Y + PassClearance >= ballY) return r;
        }
        return null;
    }

    private readonly List<(float X, float Reach)> _bad = new();
    private readonly List<float> _good = new(), _bonus = new();

    /// <summary>Where to be when this row arrives.</summary>
    private float Plan(Node row, int colour, float currentX)
    {
        _bad.Clear(); _good.Clear(); _bonus.Clear();
        switch (row.tag)
        {
            case "convertball": return currentX;
            case "win": return 0;
            case "diamondone": return Math.Clamp(row.position.X, -PlayerController.EdgeX, PlayerController.EdgeX);
        }
        float reachOfBall = PlayerReach();
        float shift = SweepShift(row);
        foreach (var c in row.children)
        {
            if (!c.activeInHierarchy) continue;
            var shape = c.GetComponent<TriggerShape>();
            if (shape == null || !shape.isActiveAndEnabled) continue;
            float x = c.position.X + shift;
            if (c.tag is "diamond") { _bonus.Add(x); continue; }
            if (c.name.Length == 1 && c.name[0] is >= '1' and <= '3')
            {
                if (c.name[0] - '0' == colour) _good.Add(x);
                else
                {
                    float reach = ShapeRadius(shape) + reachOfBall;
                    // A sweeping ball also moves while the two are level with each other.
                    _bad.Add((x, reach + SafetyMargin + SweepSpeed(row) * reach / MathF.Max(Speed, 1)));
                }
            }
        }
        if (_good.Count > 0)
        {
            float best = Nearest(_good, currentX);
            float want = Math.Clamp(best, -PlayerController.EdgeX, PlayerController.EdgeX);
            if (IsSafe(want)) return want;
            return SafestNear(want);
        }
        if (_bonus.Count > 0) return SafestNear(Nearest(_bonus, currentX));
        return SafestNear(currentX);
    }

    /// <summary>The first of <paramref name="xs"/> (not empty) nearest <paramref name="x"/>, found without sorting (no garbage per row).</summary>
    private static float Nearest(List<float> xs, float x)
    {
        float best = xs[0];
        for (int i = 1; i < xs.Count; i++) if (MathF.Abs(xs[i] - x) < MathF.Abs(best - x)) best = xs[i];
        return best;
    }

    /// <summary>
    /// How far a sweeping row will have moved across the track by the time the ball reaches it: a
    /// moving ball is met where it will be, not where it is now.
    /// </summary>
    private float SweepShift(Node row)
    {
        var sweep = row.GetComponent<InfoBall>();
        var ball = _world.Get<PlayerController>();
        if (sweep == null || !(sweep.speed > 0) || ball == null || !(Speed > 0)) return 0;
        float t = MathF.Max(0, (row.position.Y - ball.node.position.Y) / Speed);
        float span = sweep.xMaxPos - sweep.xMinPos;
        if (!(span > 0)) return 0;
        // While a leg runs, currentPos already names the end after it, so the row heads for the other end.
        float dir = sweep.currentPos >= sweep.xMaxPos ? -1 : 1;
        float x = row.position.X;
        float s = (x - sweep.xMinPos) + dir * sweep.speed * t;
        s %= 2 * span;
        if (s < 0) s += 2 * span;
        if (s > span) s = 2 * span - s;
        return sweep.xMinPos + s - x;
    }

    private static float SweepSpeed(Node row) => row.GetComponent<InfoBall>() is { speed: > 0 } sweep ? sweep.speed : 0;

    private float PlayerReach()
    {
        var body = _world.Get<PlayerController>()?.node.GetComponent<ContactBody>();
        return body == null ? GameplayView.PlayerContactRadius : body.radius * MathF.Abs(body.node.lossyScale.X);
    }

    private static float ShapeRadius(TriggerShape s) =>
        s.kind == ShapeKind.Sphere ? s.size.X * MathF.Abs(s.node.lossyScale.X) : s.size.X * 0.5f * MathF.Abs(s.node.lossyScale.X);

    private bool IsSafe(float x)
    {
        foreach (var (bx, reach) in _bad) if (MathF.Abs(x - bx) < reach) return false;
        return true;
    }

    /// <summary>The safe place on the track nearest to <paramref name="want"/>; <paramref name="want"/> itself when nowhere is safe.</summary>
    private float SafestNear(float want)
    {
        float edge = PlayerController.EdgeX;
        want = Math.Clamp(want, -edge, edge);
        if (IsSafe(want)) return want;
        for (float d = 2; d <= 2 * edge; d += 2)
        {
            if (want - d >= -edge && IsSafe(want - d)) return want - d;
            if (want + d <= edge && IsSafe(want + d)) return want + d;
        }
        return want;
    }
}
