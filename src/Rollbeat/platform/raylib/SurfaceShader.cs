using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Material = Rollbeat.Platform.Material;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The lit surface of meshes: Blinn-Phong with a sky/ground ambient, a rim light, emission, and the
/// procedural patterns of <see cref="SurfacePattern"/> painted from the material's second colour in
/// the mesh's own space (so a pattern turns with a spinning ball). Output is premultiplied. One instance per pattern.
/// </summary>
internal sealed class SurfaceShader : IDisposable
{
    public Shader Shader { get; }
    public readonly SurfacePattern Pattern;
    public readonly bool RoundOutline;
    /// <summary>Draws a sphere on a flat card facing the camera (see <see cref="SetSphere"/>), found per pixel along the view ray.</summary>
    public readonly bool SphereCard;
    /// <summary>
    /// Draws many sphere cards in one go from the batch's vertices, each carrying its sphere and colour (see
    /// <see cref="CardVertices"/>) instead of taking them from uniforms a draw at a time; only for patterns that
    /// do not turn with the ball (<see cref="Batches"/>).
    /// </summary>
    public readonly bool Batched;
    private readonly int _sphere, _toLocal, _viewProj;
    private readonly int _grow, _roundness, _second, _shine, _emission, _viewPos, _lightDir, _sky, _ground, _skyDir;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // A sphere is drawn a little larger than itself; the fragment shader cuts the true outline.
        uniform float grow;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 localPos;
        out vec2 uv;
        void main() {
            vec3 pos = vertexPosition * grow;
            fragPos = (matModel * vec4(pos, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            localPos = pos;
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(pos, 1.0);
        }
        """;

    // The batch's own vertices (see CardVertices): the sphere's centre as a direction and distance from the
    // camera (the batch keeps normals to unit length) and its radius; its colour.
    private const string BatchedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec3 fragPos;
        flat out vec4 sphereOf;
        flat out vec4 colourOf;
        void main() {
            fragPos = vertexPosition;
            sphereOf = vec4(viewPos + normalize(vertexNormal) * vertexTexCoord.x, vertexTexCoord.y);
            colourOf = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each pattern is its own compiled variant: software rasterizers run every branch of a shader.
    private const string Fragment = """
        in vec3 fragPos;
        #ifdef SPHERE_BATCH
        flat in vec4 sphereOf;
        flat in vec4 colourOf;
        #define sphere sphereOf
        #define colDiffuse colourOf
        #else
        in vec3 fragNormal;
        in vec3 localPos;
        in vec2 uv;
        uniform vec4 colDiffuse;
        #endif
        uniform vec4 secondColor;
        // The highlights' sharpness and strengths, worked out from the material's gloss (see SetMaterial).
        uniform vec3 shine;
        uniform float emission;
        uniform float roundness;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 skyDir;
        #ifdef ROUND_OUTLINE
        uniform float grow;
        #endif
        #ifdef SPHERE_CARD
        // The sphere (centre and radius in the world), its turn (world directions into the mesh's own), and
        // the camera's view and projection, for the depth of the surface seen.
        #ifndef SPHERE_BATCH
        uniform vec4 sphere;
        uniform mat4 toLocal;
        #endif
        uniform mat4 viewProj;
        #endif
        out vec4 finalColor;

        const float PI = 3.14159265;

        // A band edge smoothed over about one pixel.
        float band(float s) { float w = fwidth(s) * 0.8 + 1e-4; return smoothstep(-w, w, s); }

        #if PATTERN == 6
        float hash(vec3 p) {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        float noise(vec3 x) {
            vec3 i = floor(x); vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i + vec3(0,0,0)), hash(i + vec3(1,0,0)), f.x),
                           mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x),
                           mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y), f.z);
        }
        float fbm(vec3 p) { return 0.5 * noise(p) + 0.25 * noise(p * 2.03) + 0.125 * noise(p * 4.01); }
        #endif

        void main() {
            vec3 L = lightDir;
        #ifdef SPHERE_CARD
            // A flat card facing the camera covers the sphere's outline; the sphere itself is found along
            // the view ray through this pixel. The ray passes the centre at miss radii; the sphere covers the
            // pixel by how far that lies inside one radius, over one pixel's change of it.
            vec3 D = normalize(fragPos - viewPos);
            vec3 oc = sphere.xyz - viewPos;
            vec3 across = cross(oc, D);
            float d2 = dot(across, across);
            float miss = sqrt(d2) / sphere.w;
            float cover = clamp((1.0 - miss) / max(fwidth(miss), 1e-6) + 0.5, 0.0, 1.0);
            if (cover < 0.004) discard;
            // Where the ray meets the sphere (at the edge's last pixels, where it passes just outside: its
            // nearest point to the centre, whose normal lies along the outline).
            vec3 hit = viewPos + D * (dot(oc, D) - sqrt(max(sphere.w * sphere.w - d2, 0.0)));
            vec3 N = normalize(hit - sphere.xyz);
            vec3 V = -D;
            vec4 clip = viewProj * vec4(hit, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
        #ifdef SPHERE_BATCH
            vec3 p = N;
        #else
            vec3 p = (toLocal * vec4(N, 0.0)).xyz;
        #endif
        #if PATTERN == 3
            vec2 surfaceUv = vec2(atan(p.z, p.x) / (2.0 * PI), acos(clamp(p.y, -1.0, 1.0)) / PI);
        #endif
            float ndv = clamp(dot(N, V), 0.0, 1.0);
        #else
            vec3 N = normalize(fragNormal);
            if (!gl_FrontFacing) N = -N;
            vec3 V = normalize(viewPos - fragPos);
            float ndv = clamp(dot(N, V), 0.0, 1.0);
            vec2 surfaceUv = uv;
        #endif
        #ifdef ROUND_OUTLINE
            // The sphere is drawn grow times its size. The view ray through this pixel passes its centre at
            // grow * sin(angle to the normal) radii; the true sphere covers the pixel by how far that lies
            // inside one radius, over one pixel's change of it. Pixels it misses stop here.
            float miss = grow * sqrt(max(1.0 - ndv * ndv, 0.0));
            float cover = clamp((1.0 - miss) / max(fwidth(miss), 1e-6) + 0.5, 0.0, 1.0);
            if (cover < 0.004) discard;
        #endif
        #ifndef SPHERE_CARD
            // On a sphere the pattern follows the true surface, not the facets of a coarse mesh.
            vec3 p = mix(localPos * 2.0, normalize(localPos), roundness);
        #endif
            float m = 0.0;
            vec3 glow = vec3(0.0);
        #if PATTERN == 1
            m = band(sin((p.y * 2.2 + p.x * 0.6) * PI));
        #elif PATTERN == 2
            vec3 q = p * 2.6;
            float d = length(fract(q) - 0.5);
            float w = fwidth(d) + 1e-4;
            m = 1.0 - smoothstep(0.27 - w, 0.27 + w, d);
        #elif PATTERN == 3
            m = band(sin(surfaceUv.x * 10.0 * PI) * sin(surfaceUv.y * 5.0 * PI));
        #elif PATTERN == 4
            float ang = atan(p.z, p.x);
            m = band(sin(ang * 3.0 + p.y * 5.0));
        #elif PATTERN == 5
            float r = pow(1.0 - ndv, 1.6);
            m = r * 0.5;
            glow = secondColor.rgb * (0.35 + 0.9 * r);
        #elif PATTERN == 6
            float n = fbm(p * 2.2 + 3.7);
            float veins = abs(sin((p.x * 1.6 + p.y * 2.3 + n * 5.0) * PI * 0.5));
            m = 1.0 - smoothstep(0.0, 0.22, veins);
            m = max(m * 0.9, n * 0.35);
        #elif PATTERN == 7
            float ring = fract(length(p.xz) * 2.5 + p.y * 0.25);
            m = band(sin(ring * 2.0 * PI) - 0.2);
        #endif
            vec3 albedo = mix(colDiffuse.rgb, secondColor.rgb, clamp(m, 0.0, 1.0));

            float ndl = max(dot(N, L), 0.0);
            vec3 ambient = mix(groundColor, skyColor, dot(N, skyDir) * 0.5 + 0.5);
            vec3 lit = albedo * (ambient * 0.62 + vec3(ndl * 0.78));
            vec3 H = normalize(L + V);
            // Two highlights from one logarithm: a sharp one, and a broader one that gives balls their
            // candy-like sheen (software rasterizers pay for every pow as a log and an exp).
            float logNdh = log2(max(dot(N, H), 1e-6));
            float specular = exp2(logNdh * shine.x) * shine.y + exp2(logNdh * shine.x * 0.12) * shine.z;
            float edge = 1.0 - ndv;
            float rim = edge * edge * edge;
            vec3 col = lit + vec3(specular) + rim * (albedo * 0.6 + 0.25) * 0.55;
            col = mix(col, albedo * 1.1 + vec3(specular) * 0.6, clamp(emission, 0.0, 1.0)) + glow;

            float a = colDiffuse.a;
        #if defined(ROUND_OUTLINE) || defined(SPHERE_CARD)
            a *= cover;
        #endif
            finalColor = vec4(col * a, a);
        }
        """;

    /// <summary>Whether balls of this pattern may be drawn batched: their pattern does not turn with them.</summary>
    public static bool Batches(SurfacePattern pattern) => pattern is SurfacePattern.Plain or SurfacePattern.Glow;

    /// <param name="roundOutline">for spheres: cut to the true round outline, its edge pixels blended (see <see cref="SetOutline"/>)</param>
    public SurfaceShader(SurfacePattern pattern, bool roundOutline = false, bool sphereCard = false, bool batched = false)
    {
        Pattern = pattern;
        RoundOutline = roundOutline;
        Batched = batched && sphereCard && Batches(pattern);
        SphereCard = sphereCard;
        Shader = RL.LoadShaderFromMemory(Batched ? BatchedVertex : Vertex, $"#version 330\n#define PATTERN {(int)pattern}\n"
            + (Batched ? "#define SPHERE_BATCH\n" : "")
            + (sphereCard ? "#define SPHERE_CARD\n" : roundOutline ? "#define ROUND_OUTLINE\n" : "") + Fragment);
        _second = RL.GetShaderLocation(Shader, "secondColor");
        _grow = RL.GetShaderLocation(Shader, "grow");
        _shine = RL.GetShaderLocation(Shader, "shine");
        _roundness = RL.GetShaderLocation(Shader, "roundness");
        _emission = RL.GetShaderLocation(Shader, "emission");
        _viewPos = RL.GetShaderLocation(Shader, "viewPos");
        _lightDir = RL.GetShaderLocation(Shader, "lightDir");
        _sky = RL.GetShaderLocation(Shader, "skyColor");
        _ground = RL.GetShaderLocation(Shader, "groundColor");
        _skyDir = RL.GetShaderLocation(Shader, "skyDir");
        _sphere = RL.GetShaderLocation(Shader, "sphere");
        _toLocal = RL.GetShaderLocation(Shader, "toLocal");
        _viewProj = RL.GetShaderLocation(Shader, "viewProj");
    }

    public bool IsValid => Shader.Id > 0 && Shader.Id != Rlgl.GetShaderIdDefault() && _shine >= 0 && (!SphereCard || Batched || _sphere >= 0);

    /// <summary>
    /// One batched sphere card (see <see cref="Batched"/>): its corners, given in the world, each carrying the
    /// sphere and its colour. The batch must be in triangles and have room for <see cref="CardVertexCount"/>.
    /// </summary>
    public static void CardVertices(Vector3 camera, Vector3 centre, float radius, Vector3 halfRight, Vector3 halfUp, Color colour)
    {
        var toCentre = centre - camera;
        float distance = toCentre.Length();
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(distance, radius);
        Rlgl.Normal3f(toCentre.X, toCentre.Y, toCentre.Z);
        for (int i = 1; i < MeshFactory.CardSides - 1; i++)
        {
            Corner(centre, halfRight, halfUp, 0);
            Corner(centre, halfRight, halfUp, i);
            Corner(centre, halfRight, halfUp, i + 1);
        }
    }

    public const int CardVertexCount = 3 * (MeshFactory.CardSides - 2);

    private static void Corner(Vector3 centre, Vector3 halfRight, Vector3 halfUp, int i)
    {
        var p = centre + halfRight * CardCorners[i].X + halfUp * CardCorners[i].Y;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static readonly Vector2[] CardCorners = Enumerable.Range(0, MeshFactory.CardSides).Select(MeshFactory.CardCorner).ToArray();

    /// <summary>The camera, the direction towards the light, and the ambient light from the sky side (<paramref name="skyDir"/>) and the ground side.</summary>
    public void SetScene(Vector3 viewPos, Vector3 lightDir, Vector3 skyDir, Vector3 sky, Vector3 ground)
    {
        RL.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _lightDir, Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _sky, sky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ground, ground, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _skyDir, Vector3.Normalize(skyDir), ShaderUniformDataType.Vec3);
    }

    /// <summary>For a sphere card: the camera's view and projection (row vectors), once a frame.</summary>
    public void SetViewProjection(Matrix4x4 viewProjection)
    {
        if (_viewProj >= 0) RL.SetShaderValueMatrix(Shader, _viewProj, Matrix4x4.Transpose(viewProjection));
    }

    /// <summary>For a sphere card: the sphere's centre and radius, and its turn (the mesh's axes in the world, unit length, as rows).</summary>
    public void SetSphere(Vector3 centre, float radius, Matrix4x4 turn)
    {
        RL.SetShaderValue(Shader, _sphere, new Vector4(centre, radius), ShaderUniformDataType.Vec4);
        // A row vector's world direction d = l * turn, so l = d * turn^T: as a column, turn * d, which is the
        // matrix as it stands once the uniform's column order is accounted for.
        if (_toLocal >= 0) RL.SetShaderValueMatrix(Shader, _toLocal, turn);
    }

    public void SetMaterial(Material m, bool sphere)
    {
        if (_roundness >= 0) RL.SetShaderValue(Shader, _roundness, sphere ? 1f : 0f, ShaderUniformDataType.Float);
        var c = m.secondColor;
        RL.SetShaderValue(Shader, _second, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        float gloss = Math.Clamp(m.gloss, 0, 1);
        float sharpness = 10 + 170 * gloss;
        RL.SetShaderValue(Shader, _shine, new Vector3(sharpness, gloss * (0.35f + sharpness / 120), gloss * 0.12f), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _emission, Math.Clamp(m.emission, 0, 1), ShaderUniformDataType.Float);
    }

    /// <summary>The next mesh is drawn <paramref name="grow"/> times its size (1: as it is); a round-outline shader cuts it back to its true sphere.</summary>
    public void SetOutline(float grow)
    {
        if (_grow >= 0) RL.SetShaderValue(Shader, _grow, grow, ShaderUniformDataType.Float);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}
