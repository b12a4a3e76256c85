using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's frame time: a plain Raylib program with no engine behind it, drawing
// the same number of lit meshes (one draw call each) into a render texture and copying that to the
// window through a full-screen grade pass, uncapped. What the game spends beyond this is its own.
// The lighting is Raylib's own way of lighting a scene (its lighting example: four point lights
// worked out per pixel, with specular), and the meshes are a field of blocks on a ground seen from a
// rooftop, so that they fill the view below the horizon as a level does. `--lighting vertex` is a
// cheaper floor: sky and sun worked out per vertex, fog per pixel, the same blocks seen from above.
// Usage: Grimscope.FrameAnchor [--meshes N] [--frames N] [--window WxH] [--lighting raylib|vertex]

var meshes = 143;
var frames = 600;
var (width, height) = (1280, 720);
var perPixel = true;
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
        case "--lighting" when args[i + 1] is "raylib" or "vertex": perPixel = args[i + 1] == "raylib"; break;
        default:
            Console.Error.WriteLine($"anchor: unknown option {args[i]}");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "frame anchor");
Raylib.SetTargetFPS(0);
var lit = perPixel
    ? Raylib.LoadShaderFromMemory(AnchorShaders.RaylibLitVertex, AnchorShaders.RaylibLitFragment)
    : Raylib.LoadShaderFromMemory(AnchorShaders.LitVertex, AnchorShaders.LitFragment);
var grade = Raylib.LoadShaderFromMemory(null, AnchorShaders.GradeFragment);
var cube = Raylib.GenMeshCube(1f, 1f, 1f);
var material = Raylib.LoadMaterialDefault();
material.Shader = lit;
var target = Raylib.LoadRenderTexture(width, height);

// A square field of blocks, seen from above one corner with the vertex lighting, or on a ground
// (the last mesh) from a rooftop at its edge with Raylib's lighting.
var side = (int)Math.Ceiling(Math.Sqrt(meshes));
var transforms = new Matrix4x4[meshes];
var blocks = perPixel ? meshes - 1 : meshes;
for (var i = 0; i < blocks; i++)
{
    var x = (i % side - side / 2f) * 3f;
    var z = (i / side - side / 2f) * 3f;
    var h = 1f + (i * 7 % 5);
    transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(1.5f, h, 1.5f) * Matrix4x4.CreateTranslation(x, h / 2f, z));
}
if (perPixel) transforms[meshes - 1] = Matrix4x4.Transpose(Matrix4x4.CreateScale(side * 12f, 0.2f, side * 12f) * Matrix4x4.CreateTranslation(0f, -0.1f, 0f));
var eye = perPixel ? new Vector3(side * 1.2f, 6f, side * 1.2f) : new Vector3(side * 1.6f, side * 1.2f, side * 1.6f);
var camera = new Camera3D(eye, Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
if (perPixel)
{
    // Raylib's lighting example: four coloured point lights over the field and a faint ambient.
    unsafe { lit.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(lit, "viewPos"); }
    Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "viewPos"), eye, ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambient"), new Vector4(0.1f, 0.1f, 0.1f, 1f), ShaderUniformDataType.Vec4);
    var places = new[] { new Vector3(-1, 0.5f, -1), new Vector3(1, 0.5f, 1), new Vector3(-1, 0.5f, 1), new Vector3(1, 0.5f, -1) };
    var colours = new[] { new Vector4(0.45f, 0.4f, 0.3f, 1f), new Vector4(0.45f, 0.25f, 0.15f, 1f), new Vector4(0.2f, 0.25f, 0.4f, 1f), new Vector4(0.25f, 0.25f, 0.25f, 1f) };
    for (var l = 0; l < 4; l++)
    {
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, $"lights[{l}].enabled"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, $"lights[{l}].type"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, $"lights[{l}].position"), places[l] * side * 1.5f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, $"lights[{l}].target"), Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, $"lights[{l}].color"), colours[l], ShaderUniformDataType.Vec4);
    }
}
else
{
    Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "sunDir"), Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.5f)), ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "eyePos"), eye, ShaderUniformDataType.Vec3);
}
var shot = Environment.GetEnvironmentVariable("ANCHOR_SCREENSHOT");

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
if (!string.IsNullOrEmpty(shot))
{
    // What the anchor drew, for a look at it (ANCHOR_SCREENSHOT=path.png).
    var image = Raylib.LoadImageFromTexture(target.Texture);
    Raylib.ImageFlipVertical(ref image);
    Raylib.ExportImage(image, shot);
    Raylib.UnloadImage(image);
}
Raylib.UnloadRenderTexture(target);
Raylib.UnloadShader(lit);
Raylib.UnloadShader(grade);
Raylib.CloseWindow();

times.Sort();
double At(double share) => times.Count == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(share * times.Count) - 1, 0, times.Count - 1)];
Console.WriteLine(FormattableString.Invariant(
    $"bench: anchor ({(perPixel ? "Raylib lighting" : "vertex lighting")}), {meshes} lit meshes into a render texture and a grade pass at {width}x{height}: {times.Count} frames, average {times.Average():0.00} ms, p50 {At(0.5):0.00} ms, p99 {At(0.99):0.00} ms, max {At(1.0):0.00} ms"));
return 0;

internal static class AnchorShaders
{
    // Raylib's basic lighting shaders (examples/shaders, GLSL 330): normals through matNormal, up to
    // four lights per pixel with a specular term, gamma at the end.
    public const string RaylibLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 1.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string RaylibLitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        struct Light { int enabled; int type; vec3 position; vec3 target; vec4 color; };
        uniform Light lights[4];
        uniform vec4 ambient;
        uniform vec3 viewPos;
        void main()
        {
            vec4 texelColor = texture(texture0, fragTexCoord);
            vec3 lightDot = vec3(0.0);
            vec3 normal = normalize(fragNormal);
            vec3 viewD = normalize(viewPos - fragPosition);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (lights[i].enabled == 1)
                {
                    vec3 light = vec3(0.0);
                    if (lights[i].type == 0) light = -normalize(lights[i].target - lights[i].position);
                    if (lights[i].type == 1) light = normalize(lights[i].position - fragPosition);
                    float NdotL = max(dot(normal, light), 0.0);
                    lightDot += lights[i].color.rgb * NdotL;
                    float specCo = 0.0;
                    if (NdotL > 0.0) specCo = pow(max(0.0, dot(viewD, reflect(-light, normal))), 16.0);
                    specular += specCo;
                }
            }
            finalColor = texelColor * ((colDiffuse + vec4(specular, 1.0)) * vec4(lightDot, 1.0));
            finalColor += texelColor * (ambient / 10.0) * colDiffuse;
            finalColor = pow(finalColor, vec4(1.0 / 2.2));
        }
        """;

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
