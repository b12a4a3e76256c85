namespace Grimscope.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the game's own shaders. The lit shader gives the flat low-poly look: face
/// normals from the mesh, hemisphere ambient and up to two suns per vertex (the same over a flat
/// face), up to four point lamps per pixel (only those that reach the object, a loop of fixed length
/// per variant), linear fog. With
/// shadows on, the first sun is kept apart per vertex and scaled per pixel by its shadow map (one
/// filtered compare, only on faces that see the sun, at a place in the map worked out per vertex). The instanced variant takes the model matrix per
/// instance, for crowds of equal parts.
///
/// The fragment shader is compiled in variants (see <see cref="LitFeatures"/>), so that a draw pays
/// only for what it uses: a texture fetch only with a texture, the shadow compare only with a shadow
/// map, a lamp loop as long as the lamps that reach the draw, no lighting at all for unlit materials, and nothing but depth for the pre-pass. Under a software
/// rasteriser every instruction is paid per pixel, whether a branch would have skipped it or not.
///
/// Delicate: every variant of one instancing kind shares the same vertex source, and its position is
/// invariant, so the depth pre-pass and the shading pass write bit-equal depths and the shading pass
/// passes its less-or-equal test exactly on the pixels the pre-pass kept.
/// The instance matrix sits at attribute location 10 in every instanced shader. An instanced
/// draw leaves its attribute locations set up as per-instance arrays in the mesh's vertex array; were
/// the depth shader's matrix placed by the linker (on 1 to 4, say), the next plain draw of that mesh
/// would read its texture coordinates, normals and colours from a freed instance buffer.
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
        layout(location = 10) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 sunDir[2];
        uniform vec3 sunColor[2];
        uniform int sunCount;
        uniform int shadowSun;
        uniform mat4 lightVP;
        uniform vec2 shadowTexel;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragSun;
        out vec3 fragShadow;
        invariant gl_Position;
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
            for (int i = shadowSun; i < sunCount; i++) light += sunColor[i] * max(dot(n, -sunDir[i]), 0.0);
            fragLight = light;
            // The shadowed sun, left for the pixel to scale by what the shadow map says.
            fragSun = shadowSun > 0 ? sunColor[0] * max(dot(n, -sunDir[0]), 0.0) : vec3(0.0);
            // Where the point falls in the shadow map, pushed out along the face normal by a texel and a half
            // so that a face does not shadow itself. The light's box is orthographic, so this is affine in the
            // position and interpolates to exactly what the pixel would work out for itself.
            fragShadow = (lightVP * vec4(world.xyz + n * shadowTexel.y * 1.5, 1.0)).xyz * 0.5 + 0.5;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragSun;
        out vec4 finalColor;
        #ifdef DEPTH_ONLY
        void main() { finalColor = vec4(0.0); }
        #else
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 eyePos;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 fogColor;
        // Fog amount = distance * x + y, so that no fog is (0, 0) and costs no branch.
        uniform vec2 fogLine;
        uniform float fillAmount;
        uniform vec4 emptyColor;
        uniform float emission;
        #ifdef SHADOW
        in vec3 fragShadow;
        uniform sampler2DShadow shadowMap;
        // Depth units of the map that keep a lit face out of its own shadow (the same length of world in any map).
        uniform float shadowBias;
        // 1 in full sun, 0 in shadow. One compare with linear filtering: the sampler weighs the four texels
        // round the point, so edges are soft rather than stepped, for the price of one fetch.
        float SunVisible()
        {
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            return texture(shadowMap, vec3(p.xy, p.z - shadowBias));
        }
        #endif
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef FILL
            // Only bars use it: a shader that may discard loses the early depth test, so the rest go without.
            if (fragUv.x > fillAmount)
            {
                if (emptyColor.a <= 0.0) discard;
                base = emptyColor;
            }
        #endif
        #ifdef UNLIT
            vec3 rgb = base.rgb;
        #else
            vec3 light = fragLight;
        #ifdef SHADOW
            if (fragSun.r + fragSun.g + fragSun.b > 0.0) light += fragSun * SunVisible();
        #endif
        #if LAMPS > 0
            vec3 n = fragNormal;
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
        #endif
            vec3 rgb = mix(base.rgb * light, base.rgb, clamp(emission, 0.0, 1.0));
        #endif
            float fog = clamp(length(fragPos - eyePos) * fogLine.x + fogLine.y, 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        #endif
        """;

    /// <summary>Depth only, for the shadow map (the instanced variant as for the lit shader).</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        #ifdef INSTANCED
        layout(location = 10) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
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
