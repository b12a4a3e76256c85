using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's frame time: a plain Raylib program with no engine behind it, drawing
// the same number of lit meshes (one draw call each) into a render texture and copying that to the
// window through a full-screen grade pass, uncapped. What the game spends beyond this is its own.
// Usage: Grimscope.FrameAnchor [--meshes N] [--frames N] [--window WxH]

var meshes = 143;
var frames = 600;
var (width, height) = (1280, 720);
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--meshes": meshes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--window":
            var p = args[i + 1].Split('x');
            (width, height) = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
            break;
        default:
            Console.Error.WriteLine($"anchor: unknown option {args[i]}");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "frame anchor");
Raylib.SetTargetFPS(0);
var lit = Raylib.LoadShaderFromMemory(AnchorShaders.LitVertex, AnchorShaders.LitFragment);
var grade = Raylib.LoadShaderFromMemory(null, AnchorShaders.GradeFragment);
var sunLoc = Raylib.GetShaderLocation(lit, "sunDir");
var eyeLoc = Raylib.GetShaderLocation(lit, "eyePos");
Raylib.SetShaderValue(lit, sunLoc, Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.5f)), ShaderUniformDataType.Vec3);
var cube = Raylib.GenMeshCube(1f, 1f, 1f);
var material = Raylib.LoadMaterialDefault();
material.Shader = lit;
var target = Raylib.LoadRenderTexture(width, height);

// A square field of cubes seen from above one corner, as a street is seen from a rooftop.
var side = (int)Math.Ceiling(Math.Sqrt(meshes));
var transforms = new Matrix4x4[meshes];
for (var i = 0; i < meshes; i++)
{
    var x = (i % side - side / 2f) * 3f;
    var z = (i / side - side / 2f) * 3f;
    var h = 1f + (i * 7 % 5);
    transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(1.5f, h, 1.5f) * Matrix4x4.CreateTranslation(x, h / 2f, z));
}
var eye = new Vector3(side * 1.6f, side * 1.2f, side * 1.6f);
var camera = new Camera3D(eye, Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
Raylib.SetShaderValue(lit, eyeLoc, eye, ShaderUniformDataType.Vec3);

const int warmUp = 30;
var times = new List<double>();
var watch = new Stopwatch();
for (var frame = 0; frame < frames + warmUp && !Raylib.WindowShouldClose(); frame++)
{
    watch.Restart();
    Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(new Color(40, 44, 60, 255));
    Raylib.BeginMode3D(camera);
    for (var i = 0; i < meshes; i++) Raylib.DrawMesh(cube, material, transforms[i]);
    Raylib.EndMode3D();
    Raylib.EndTextureMode();
    Raylib.BeginDrawing();
    Raylib.BeginShaderMode(grade);
    Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
    Raylib.EndShaderMode();
    Raylib.EndDrawing();
    if (frame >= warmUp) times.Add(watch.Elapsed.TotalMilliseconds);
}
Raylib.UnloadRenderTexture(target);
Raylib.UnloadShader(lit);
Raylib.UnloadShader(grade);
Raylib.CloseWindow();

times.Sort();
double At(double share) => times.Count == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(share * times.Count) - 1, 0, times.Count - 1)];
Console.WriteLine(FormattableString.Invariant(
    $"bench: anchor, {meshes} lit meshes into a render texture and a grade pass at {width}x{height}: {times.Count} frames, average {times.Average():0.00} ms, p50 {At(0.5):0.00} ms, p99 {At(0.99):0.00} ms, max {At(1.0):0.00} ms"));
return 0;

internal static class AnchorShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 sunDir;
        out vec3 fragPos;
        out vec3 fragLight;
        void main()
        {
            vec3 n = normalize(mat3(matModel) * vertexNormal);
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragLight = mix(vec3(0.15, 0.12, 0.1), vec3(0.35, 0.35, 0.45), n.y * 0.5 + 0.5) + vec3(1.0, 0.8, 0.6) * max(dot(n, -sunDir), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 eyePos;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((length(fragPos - eyePos) - 20.0) / 80.0, 0.0, 1.0);
            finalColor = vec4(mix(colDiffuse.rgb * fragLight, vec3(0.6, 0.45, 0.4), fog), 1.0);
        }
        """;

    public const string GradeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 1.05;
            c = (c - 0.5) * 1.1 + 0.5;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, 0.9);
            float edge = smoothstep(0.35, 1.25, length((fragTexCoord - 0.5) * 2.0));
            finalColor = vec4(clamp(c * (1.0 - 0.3 * edge), 0.0, 1.0), 1.0);
        }
        """;
}
