/*
 * Opens a window, builds a shader, three sphere meshes and a dot texture, then draws the same
 * moving scene until the time is up or the window is closed. Each pass moves the scene by elapsed
 * time, draws spheres and then sparks, and appends a line to the frame log if one was asked for.
 * The window must open before GPU resources are made, and they are released before it closes.
 * WindowRun starts this program, reads the log and takes the exit code 0 as success.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The floor every window figure of the game is measured against: a plain Raylib-cs program that draws
// what a busy frame of level 12 draws (a 540x960 window, a sky gradient, 27 lit spheres on the track and
// about 250 soft additive quads for trail and sparks) with nothing else going on.
// Usage: rollbeat-plain [--uncapped] [--seconds N] [--frame-log FILE]
bool uncapped = args.Contains("--uncapped");
double seconds = 20;
string? frameLog = null;
// Stops one short of the end so that args[i + 1] exists; a trailing --seconds without a value is
// ignored and 20 stays.
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--frame-log") frameLog = args[i + 1];
}

var clock = Stopwatch.StartNew();
RL.SetTraceLogLevel(TraceLogLevel.Warning);
// Raylib reads these flags when the window is created, so they must come before InitWindow.
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(540, 960, "plain");
if (!uncapped) RL.SetTargetFPS(60);

var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
// These names must match the uniforms in Fragment; raylib binds mvp, matModel, matNormal and
// colDiffuse itself by their default names.
int lightLoc = RL.GetShaderLocation(shader, "lightDir"), viewLoc = RL.GetShaderLocation(shader, "viewPos");
// Three sphere meshes, finer for the near rows, as the game draws balls small on screen with fewer triangles.
var spheres = new[] { RL.GenMeshSphere(0.5f, 20, 32), RL.GenMeshSphere(0.5f, 11, 18), RL.GenMeshSphere(0.5f, 7, 12) };
var material = RL.LoadMaterialDefault();
material.Shader = shader;

// A soft round dot, as the game's trail and sparks use.
var dotImg = RL.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
var dot = RL.LoadTextureFromImage(dotImg);
RL.UnloadImage(dotImg);
// Trilinear filtering blends between mip levels, so they must exist first.
RL.GenTextureMipmaps(ref dot);
RL.SetTextureFilter(dot, TextureFilter.Trilinear);

var cam = new Camera3D(new Vector3(0, 3.2f, -4.5f), new Vector3(0, 0.4f, 6), Vector3.UnitY, 55, CameraProjection.Perspective);
// The fixed seed gives the same sparks in every run, which keeps runs comparable.
var rng = new Random(7);
var sparks = Enumerable.Range(0, 250).Select(_ => (P: new Vector3((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 0.8f, (float)rng.NextDouble() * 14), S: 0.05f + (float)rng.NextDouble() * 0.25f)).ToArray();
Color[] tints = { new(253, 159, 40, 255), new(187, 38, 251, 255), new(44, 254, 249, 255) };

var log = frameLog != null ? new StreamWriter(frameLog) : null;
double last = clock.Elapsed.TotalSeconds, start = last;
bool first = true;
while (!RL.WindowShouldClose())
{
    double now = clock.Elapsed.TotalSeconds;
    double t = now - start;
    // Leaves before BeginDrawing, so no frame is left half drawn.
    if (t >= seconds) break;
    // Scrolls 3 units a second and wraps at the row spacing of 1.6: at t = 0.6, 1.8 wraps to 0.2.
    float z0 = (float)(t * 3 % 1.6);

    RL.BeginDrawing();
    RL.ClearBackground(Color.Black);
    RL.DrawRectangleGradientV(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight(), new Color(10, 20, 70, 255), new Color(20, 90, 150, 255));
    RL.BeginMode3D(cam);
    var light = Vector3.Normalize(new Vector3(-0.35f, 0.9f, -0.55f));
    RL.SetShaderValue(shader, lightLoc, light, ShaderUniformDataType.Vec3);
    RL.SetShaderValue(shader, viewLoc, cam.Position, ShaderUniformDataType.Vec3);
    for (int row = 0; row < 9; row++)
        for (int k = 0; k < 3; k++)
        {
            var c = tints[(row + k) % 3];
            SetAlbedo(material, c);
            var pos = new Vector3(-1.2f + 1.2f * k, 0.35f, row * 1.6f - z0 + 1);
            // Rows 0-1 use the finest mesh, 2-4 the middle, 5-8 the coarsest. System.Numerics
            // keeps translation in the last row and raylib in the last column, hence the
            // transpose.
            RL.DrawMesh(spheres[row < 2 ? 0 : row < 5 ? 1 : 2], material, Matrix4x4.Transpose(Matrix4x4.CreateScale(0.7f) * Matrix4x4.CreateTranslation(pos)));
        }
    RL.BeginBlendMode(BlendMode.Additive);
    Rlgl.DisableDepthMask();
    // Adding 14 before the remainder keeps depth from going negative, as z0 * 2 stays below 3.2: Z
    // = 1 with z0 = 1.5 gives 12.
    foreach (var (p, s) in sparks)
        RL.DrawBillboard(cam, dot, p with { Z = (p.Z - z0 * 2 + 14) % 14 }, s, new Color(120, 220, 255, 160));
    Rlgl.EnableDepthMask();
    RL.EndBlendMode();
    RL.EndMode3D();
    RL.EndDrawing();

    // Taken after EndDrawing, so the length includes the swap and any wait for the 60 FPS target.
    double end = clock.Elapsed.TotalSeconds;
    if (first) { Console.WriteLine($"plain: first frame at {ProcessAge() * 1000:0} ms after process start"); first = false; }
    // End in seconds, length in ms, then a constant 1 that WindowRun reads as song-driven, so
    // PlayFrames accepts these frames.
    log?.WriteLine(FormattableString.Invariant($"{end - start:F6} {(end - last) * 1000:F3} 1"));
    last = end;
}
// Disposing flushes the buffered last lines to the file.
log?.Dispose();
RL.UnloadTexture(dot);
foreach (var m in spheres) RL.UnloadMesh(m);
RL.UnloadShader(shader);
RL.CloseWindow();
return 0;

// Maps is a pointer, so the write through this struct copy reaches the material the caller draws
// with.
static unsafe void SetAlbedo(Raylib_cs.Material m, Color c) => m.Maps[(int)MaterialMapIndex.Albedo].Color = c;

static double ProcessAge() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

partial class Program
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main() {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient 0.35 plus diffuse 0.75 gives up to 1.1 times the tint, before the highlight and the
    /// rim, which peaks where the surface turns edge-on.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec3 N = normalize(fragNormal);
            vec3 V = normalize(viewPos - fragPos);
            vec3 L = normalize(lightDir);
            float ndl = max(dot(N, L), 0.0);
            vec3 H = normalize(L + V);
            float shine = pow(max(dot(N, H), 0.0), 48.0);
            float rim = pow(1.0 - clamp(dot(N, V), 0.0, 1.0), 3.0);
            vec3 c = colDiffuse.rgb * (0.35 + 0.75 * ndl) + vec3(shine * 0.6) + colDiffuse.rgb * rim * 0.4;
            finalColor = vec4(c, 1.0);
        }
        """;
}
