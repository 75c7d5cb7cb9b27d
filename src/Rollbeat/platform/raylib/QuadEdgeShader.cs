using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// Draws textured quads (world sprites: the track and its rails, row lines, gates) with their own edges
/// faded over the last pixel inside them, so a picture that runs up to its quad's border has no stair
/// steps where the quad ends, and lifts the colour of a picture that is to shine brighter (a beat's
/// light on the track) in the same pass. Otherwise it is the batch's plain textured drawing.
/// </summary>
internal sealed class QuadEdgeShader : IDisposable
{
    /// <summary>The batch's quads' vertex stage (position, texture coordinates, colour), shared with <see cref="RadialPictureShader"/>.</summary>
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float brighten;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // Premultiplied: colour above alpha is light added over what lies behind.
            c.rgb *= 1.0 + brighten;
            // Pixels from the nearest edge of the quad, along each texture axis.
            vec2 inside = min(fragTexCoord, 1.0 - fragTexCoord) / max(fwidth(fragTexCoord), vec2(1e-6));
            finalColor = c * clamp(min(inside.x, inside.y), 0.0, 1.0);
        }
        """;

    public Shader Shader { get; }
    private readonly int _brighten;
    private float _brightenSet;

    public QuadEdgeShader()
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        _brighten = IsValid ? RL.GetShaderLocation(Shader, "brighten") : -1;
    }

    /// <summary>The share by which the quads drawn next are brightened; the batch must hold none drawn before.</summary>
    public void SetBrighten(float share)
    {
        if (share == _brightenSet || _brighten < 0) return;
        RL.SetShaderValue(Shader, _brighten, share, ShaderUniformDataType.Float);
        _brightenSet = share;
    }

    public bool IsValid => Shader.Id > 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public void Dispose() { if (IsValid) RL.UnloadShader(Shader); }
}
