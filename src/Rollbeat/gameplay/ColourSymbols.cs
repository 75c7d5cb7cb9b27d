using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// "Shapes on colours": each of the three ball colours also carries its own symbol (a ring, a triangle, a
/// cross), so a player who cannot tell the colours apart tells the shapes apart. White with a dark edge, so
/// the symbol reads on every colour and every ball look.
/// </summary>
public static class ColourSymbols
{
    public const string PrefKey = "Key Shapes On Colours";
    public const string SymbolNode = "Symbol";

    /// <summary>On only when stored as 1; anything else (absent, out of range, from a damaged file) is the default, off.</summary>
    public static bool IsOn(Prefs prefs) => prefs.GetInt(PrefKey) == 1;
    public static void Set(Prefs prefs, bool on) => prefs.SetInt(PrefKey, on ? 1 : 0);

    private static readonly Color4 Edge = new(0.05f, 0.04f, 0.12f, 0.9f);
    private static readonly Color4 Face = Color4.White;

    private static readonly SpriteDef Ring = new("symbol_ring", new SpriteOp[]
    {
        new RingOp(new Vector2(0.5f, 0.5f), 0.46f, 0.26f, Edge),
        new RingOp(new Vector2(0.5f, 0.5f), 0.4f, 0.14f, Face),
    });

    private static readonly SpriteDef Triangle = new("symbol_triangle", new SpriteOp[]
    {
        new PolygonOp(new[] { new Vector2(0.5f, 0.02f), new Vector2(0.98f, 0.88f), new Vector2(0.02f, 0.88f) }, Edge),
        new PolygonOp(new[] { new Vector2(0.5f, 0.16f), new Vector2(0.85f, 0.8f), new Vector2(0.15f, 0.8f) }, Face),
    });

    private static readonly SpriteDef Cross = new("symbol_cross", new SpriteOp[]
    {
        new LineOp(new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), 0.3f, Edge),
        new LineOp(new Vector2(0.86f, 0.14f), new Vector2(0.14f, 0.86f), 0.3f, Edge),
        new LineOp(new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), 0.16f, Face),
        new LineOp(new Vector2(0.8f, 0.2f), new Vector2(0.2f, 0.8f), 0.16f, Face),
    });

    /// <summary>The symbol of ball colour 1, 2 or 3.</summary>
    public static SpriteDef For(int colour) => colour switch { 2 => Triangle, 3 => Cross, _ => Ring };

    /// <summary>Puts the symbol on every coloured ball and gate of the rows (once; a row marked before is left as it is).</summary>
    public static void MarkRows(IEnumerable<Node> rows)
    {
        foreach (var row in rows)
        {
            if (row.tag == "convertball")
            {
                if (row.FindPath(SymbolNode) == null) Attach(row, row.GetComponent<InfoConvert>()?.idColorConver ?? 1, new Vector3(0, 0, -4), 120, billboard: false);
                continue;
            }
            foreach (var ball in row.children)
                if (ball.name is "1" or "2" or "3" && ball.GetComponent<MeshRenderer>() != null && ball.FindPath(SymbolNode) == null)
                    Attach(ball, ball.name[0] - '0', TowardCamera, 0.62f, billboard: true);
        }
    }

    /// <summary>Where a ball's symbol stands, in the ball's own units (its diameter is 1): in front of it toward the camera, so the ball never hides it.</summary>
    public static readonly Vector3 TowardCamera = new(0, -0.5f, -0.3f);

    /// <summary>Shows colour <paramref name="colour"/>'s symbol on <paramref name="holder"/>, adding the symbol the first time.</summary>
    public static WorldSprite Attach(Node holder, int colour, Vector3 at, float size, bool billboard)
    {
        var n = holder.FindPath(SymbolNode);
        if (n == null)
        {
            n = new Node(SymbolNode);
            n.SetParent(holder);
            n.localPosition = at;
            n.AddComponent<WorldSprite>();
        }
        var s = n.GetComponent<WorldSprite>()!;
        s.sprite = For(colour);
        s.size = new Vector2(size);
        s.billboard = billboard;
        return s;
    }
}
