using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Draws pictures made only of discs and rings round their middle (the balls' outlines, their shadows)
/// from their shapes instead of from a painted texture: the software renderer's filtered texture reads
/// cost more per pixel than working out a few rings along the pixel's distance from the middle (about
/// 0.2 core at the 60 fps cap for level 12's outlines and shadows). Each shape is blended over the ones
/// before it as the painter does, its edges smoothed over a pixel or a texel of the painting, whichever is
/// wider: so it looks as the painting does, but for pictures shown much smaller than painted, whose
/// unfiltered texels stepped and whose rings are now smoothed instead.
/// </summary>
internal sealed class RadialPictureShader : IDisposable
{
    public const int MostShapes = 6;

    // The shapes are written into the source as constants: the software renderer compiles them into a few
    // straight lines of arithmetic, where a loop over uniform arrays reads each value indirectly per pixel.
    private static string Fragment(IReadOnlyList<Shape> shapes)
    {
        var f = System.Globalization.CultureInfo.InvariantCulture;
        string N(float v) => v.ToString("R", f);
        string V(Vector4 v) => $"vec4({N(v.X)}, {N(v.Y)}, {N(v.Z)}, {N(v.W)})";
        var body = new System.Text.StringBuilder();
        foreach (var g in shapes)
        {
            // How much of a pixel-wide span round this distance the shape's band covers, and its colour there.
            body.Append($"    cover = clamp((min(rho + h, {N(g.Outer)}) - max(rho - h, {N(g.Inner)})) * inv, 0.0, 1.0);\n");
            body.Append(g.Fades
                ? $"    src = mix({V(g.Middle)}, {V(g.Rim)}, clamp(rho * {N(1 / g.Outer)}, 0.0, 1.0)) * cover;\n"
                : $"    src = {V(g.Middle)} * cover;\n");
            body.Append("    acc = src + acc * (1.0 - src.a);\n");
        }
        return """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            // One texel of the painting the picture stands for, in picture widths.
            uniform float texel;
            out vec4 finalColor;
            void main() {
                float rho = length(fragTexCoord - 0.5);
                float h = max(fwidth(rho), texel) * 0.5;
                float inv = 0.5 / h;
                float cover;
                vec4 src;
                vec4 acc = vec4(0.0);
            """ + body + """
                finalColor = acc * fragColor;
            }
            """;
    }

    /// <summary>
    /// One disc or ring of a picture: the band between two distances from the middle (picture widths; a disc's
    /// inner one is below zero), its colour premultiplied, running from <paramref name="Middle"/> at the middle
    /// to <paramref name="Rim"/> at its outer edge when it fades.
    /// </summary>
    public readonly record struct Shape(float Inner, float Outer, bool Fades, Vector4 Middle, Vector4 Rim);

    public Shader Shader { get; }
    private readonly int _texel;
    private float _texelSet = -1;

    /// <summary>The shader of one picture's shapes.</summary>
    public RadialPictureShader(IReadOnlyList<Shape> shapes)
    {
        Shader = RL.LoadShaderFromMemory(QuadEdgeShader.Vertex, Fragment(shapes));
        _texel = IsValid ? RL.GetShaderLocation(Shader, "texel") : -1;
    }

    public bool IsValid => Shader.Id > 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// The shapes of <paramref name="def"/> if it is made only of discs and whole rings round the middle of a
    /// square picture (at most <see cref="MostShapes"/>), else null.
    /// </summary>
    public static IReadOnlyList<Shape>? Read(SpriteDef def)
    {
        if (def.ImagePath != null || def.Ops.Count is 0 or > MostShapes) return null;
        var shapes = new Shape[def.Ops.Count];
        for (int i = 0; i < shapes.Length; i++)
        {
            switch (def.Ops[i])
            {
                case EllipseOp e when e.Area.Z > 0 && MathF.Abs(e.Area.Z - e.Area.W) < 1e-5f && Middle(e.Area.X + e.Area.Z / 2) && Middle(e.Area.Y + e.Area.W / 2):
                    shapes[i] = new Shape(-1, e.Area.Z / 2, e.Edge != null, Premul(e.Fill), Premul(e.Edge ?? e.Fill));
                    break;
                case RingOp g when Middle(g.Center.X) && Middle(g.Center.Y) && MathF.Abs(g.EndDeg - g.StartDeg) >= 360 && g.Thickness > 0:
                    shapes[i] = new Shape(g.Radius - g.Thickness, g.Radius, false, Premul(g.Color), Premul(g.Color));
                    break;
                default:
                    return null;
            }
        }
        return shapes;
    }

    private static bool Middle(float v) => MathF.Abs(v - 0.5f) < 1e-5f;

    private static Vector4 Premul(Color4 c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    /// <summary>The size the picture's painting would have (texels across), for what is drawn next; the batch is sent first if it changes.</summary>
    public void SetPaintedSide(float paintedSide)
    {
        float texel = 1 / MathF.Max(1, paintedSide);
        if (texel != _texelSet)
        {
            Rlgl.DrawRenderBatchActive();
            RL.SetShaderValue(Shader, _texel, texel, ShaderUniformDataType.Float);
            _texelSet = texel;
        }
    }

    public void Dispose() { if (IsValid) RL.UnloadShader(Shader); }
}
