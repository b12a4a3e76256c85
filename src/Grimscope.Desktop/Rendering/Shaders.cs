namespace Grimscope.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the game's own shaders. The lit shader gives the flat low-poly look: face
/// normals from the mesh, hemisphere ambient and up to two suns per vertex (the same over a flat
/// face), up to four point lamps per pixel (only those that reach the object), linear fog. The
/// instanced variant takes the model matrix per instance, for crowds of equal parts.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 sunDir[2];
        uniform vec3 sunColor[2];
        uniform int sunCount;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            mat4 model = matModel;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPos = world.xyz;
            fragUv = vertexTexCoord;
            // Scales are uniform (sizes are baked into the meshes), so the model matrix turns normals too.
            vec3 n = normalize(mat3(model) * vertexNormal);
            fragNormal = n;
            fragColor = vertexColor;
            // Normals are per face, so the sun and the sky light are the same at every pixel of a face:
            // worked out here once per corner, not per pixel.
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            for (int i = 0; i < sunCount; i++) light += sunColor[i] * max(dot(n, -sunDir[i]), 0.0);
            fragLight = light;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 eyePos;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform int pointCount;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fillAmount;
        uniform vec4 emptyColor;
        uniform float emission;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            if (fragUv.x > fillAmount)
            {
                if (emptyColor.a <= 0.0) discard;
                base = emptyColor;
            }
            vec3 light = fragLight;
            vec3 n = fragNormal;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            vec3 rgb = mix(base.rgb * light, base.rgb, clamp(max(unlit, emission), 0.0, 1.0));
            float fog = 0.0;
            if (fogRange.y > fogRange.x) fog = clamp((length(fragPos - eyePos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The colour grade: exposure, contrast, saturation, tint, vignette.</summary>
    public const string GradeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float exposure;
        uniform float contrast;
        uniform float saturation;
        uniform vec3 tint;
        uniform float vignette;
        uniform float aspect;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * exposure;
            c = (c - 0.5) * contrast + 0.5;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, saturation) * tint;
            vec2 p = (fragTexCoord - 0.5) * vec2(min(aspect, 1.0), min(1.0 / aspect, 1.0)) * 2.0;
            float edge = smoothstep(0.35, 1.25, length(p));
            c *= 1.0 - vignette * edge;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
