using Stardrift.Engine.Rendering;
using Stardrift.Game.Materials;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// GLSL of the world shader; one program covers every <c>ShaderKind</c> through <c>u_mode</c>.
/// The software rasteriser pays for every shaded pixel, so the sun, sky and specular light is worked
/// out per vertex: every mesh is flat-shaded and every camera orthographic, so a face's light is the
/// same at each of its corners and the picture is what per-pixel lighting gives. Per pixel are only
/// the surface colour times that light, the fog, and (in the <see cref="Lamps"/> variants) the lamps,
/// whose light falls off across a face.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The fragment body repeats this number as a literal 8, in its three lamp arrays and in its
    /// loop, so they must be changed together. SceneRenderer sizes its lamp arrays with it and
    /// keeps only that many of the nearest lamps.
    /// </summary>
    public const int MaxLamps = 8;

    // Modes match the order of ShaderKind.
    public const int ModeLit = 0, ModeUnlit = 1, ModeVertexColor = 2, ModeGhost = 3, ModeEmissive = 4, ModeMolten = 5;

    /// <summary>The <c>u_mode</c> that draws each shader kind, the engine's and the game's; any other kind is drawn lit.</summary>
    public static int Mode(ShaderKind kind) =>
        kind == ShaderKind.Unlit ? ModeUnlit
        : kind == ShaderKind.VertexColor ? ModeVertexColor
        : kind == GameShaders.Ghost ? ModeGhost
        : kind == ShaderKind.Emissive ? ModeEmissive
        : kind == GameShaders.Molten ? ModeMolten
        : ModeLit;

    /// <summary>Which program of the world shader.</summary>
    public enum Variant
    {
        /// <summary>Sun, sky and fog: every opaque surface.</summary>
        Plain,
        /// <summary>Plus the lamps in one pass: see-through surfaces, which cannot take a second pass.</summary>
        Lamps,
        /// <summary>Only the lamps' light (fogged), added over opaque surfaces already drawn.</summary>
        LampPass,
        /// <summary>The colour a kept picture holds at the pixel (the still geometry while the view rests).</summary>
        StillCopy,
        /// <summary>As <see cref="Plain"/>, plus the still lamps' light read from a chunk's light texture.</summary>
        Baked,
        /// <summary>As <see cref="Baked"/>, plus the moving lamps per pixel.</summary>
        BakedLamps,
    }

    /// <summary>
    /// Vertex and fragment text of a program must be asked for with the same variant, since the
    /// header decides which values pass from one stage to the other.
    /// </summary>
    public static string Vertex(Variant v) => Header(v) + VertexBody;

    public static string Fragment(Variant v) => v == Variant.StillCopy ? StillCopyFragment : Header(v) + FragmentBody;

    // "texture0" is where raylib's draw binds a material's first map.
    private const string StillCopyFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
        }
        """;

    private static string Header(Variant v) => v switch
    {
        Variant.Lamps => "#version 330\n#define LAMPS\n",
        Variant.LampPass => "#version 330\n#define LAMPS\n#define LAMP_PASS\n",
        Variant.Baked => "#version 330\n#define BAKED\n",
        Variant.BakedLamps => "#version 330\n#define LAMPS\n#define BAKED\n",
        _ => "#version 330\n",
    };

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 u_color;
        uniform vec4 u_specular;
        uniform float u_shininess;
        uniform int u_mode;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambient;
        uniform vec3 u_camPos;
        uniform vec4 u_camDir;
        uniform float u_time;
        // Surface colour and opacity; the light it is multiplied by; light added on top (specular, rim);
        // the heat of a molten surface (0 elsewhere), whose crests glow past the surface colour.
        out vec4 v_base;
        out vec3 v_light;
        out vec3 v_add;
        out float v_heat;
        out float v_fogDist;
        #ifdef LAMPS
        out vec3 v_pos;
        out vec3 v_normal;
        // What is left of the surface's own shading after the ghost's rim colour.
        out float v_lampScale;
        #endif
        #ifdef BAKED
        in vec2 vertexTexCoord;
        out vec2 v_bakeUv;
        #endif
        // The lamp pass draws the same surfaces again and must land on exactly the same depths.
        invariant gl_Position;

        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Orthographic views look along one direction everywhere.
            vec3 v = u_camDir.w > 0.5 ? -u_camDir.xyz : normalize(u_camPos - pos);
            vec4 base = u_color * vertexColor;
            vec3 light = vec3(1.0);
            vec3 add = vec3(0.0);
            float lampScale = 0.0;
            float heat = 0.0;
            if (u_mode == 4)
            {
                light = vec3(1.15);
            }
            else if (u_mode == 5)
            {
                // Molten: two wave patterns drift across each other. Height counts too, so falls of
                // lava flow down.
                vec2 q = pos.xz + vec2(pos.y * 0.8);
                vec2 a = q * 0.09 + vec2(u_time * 0.21, u_time * 0.08);
                vec2 b = q * vec2(0.05, 0.11) - vec2(u_time * 0.06, u_time * 0.23);
                float w = sin(a.x) * sin(a.y) + 0.6 * sin(b.x + b.y) * sin(b.y * 0.7 - b.x * 0.4);
                heat = 0.78 + 0.32 * w;
                light = vec3(1.15 * heat);
            }
            else if (u_mode == 0 || u_mode == 3)
            {
                vec3 l = normalize(-u_sunDir);
                float ndl = max(dot(n, l), 0.0);
                // Sky above, ground bounce below.
                vec3 ambient = u_ambient * (0.75 + 0.25 * n.y);
                vec3 h = normalize(l + v);
                float specular = ndl > 0.0 ? pow(max(dot(n, h), 0.0), max(u_shininess, 1.0)) : 0.0;
                light = ambient + u_sunColor * ndl;
                add = u_specular.rgb * u_sunColor * specular;
                lampScale = 1.0;
                if (u_mode == 3)
                {
                    float rim = pow(1.0 - max(dot(n, v), 0.0), 2.0);
                    float k = rim * 0.6;
                    light *= 1.0 - k;
                    add = add * (1.0 - k) + vec3(0.55, 0.75, 1.0) * k;
                    lampScale = 1.0 - k;
                    base.a *= 0.4 + 0.3 * rim;
                }
            }
            v_base = base;
            v_light = light;
            v_add = add;
            v_heat = heat;
            // Along the view axis the distance is linear, so it interpolates exactly; it is clamped
            // per pixel, as a corner behind the camera plane would bend it.
            v_fogDist = u_camDir.w > 0.5 ? dot(pos - u_camPos, u_camDir.xyz) : length(u_camPos - pos);
            #ifdef LAMPS
            v_pos = pos;
            v_normal = n;
            v_lampScale = lampScale;
            #endif
            #ifdef BAKED
            v_bakeUv = vertexTexCoord;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec4 v_base;
        in vec3 v_light;
        in vec3 v_add;
        in float v_heat;
        in float v_fogDist;
        #ifdef LAMPS
        in vec3 v_pos;
        in vec3 v_normal;
        in float v_lampScale;
        uniform int u_lampCount;
        uniform vec4 u_lampPos[8];
        uniform vec4 u_lampColor[8];
        uniform vec4 u_lampDir[8];
        #endif
        #ifdef BAKED
        in vec2 v_bakeUv;
        uniform sampler2D texture0;
        #endif
        uniform vec3 u_fogColor;
        uniform float u_fogDensity;
        out vec4 finalColor;

        #ifdef LAMPS
        vec3 lamps(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < 8; i++)
            {
                if (i >= u_lampCount) break;
                vec3 d = u_lampPos[i].xyz - v_pos;
                float dist = length(d);
                float range = u_lampPos[i].w;
                if (dist >= range) continue;
                vec3 l = d / max(dist, 1e-4);
                float fall = 1.0 - dist / range;
                fall *= fall;
                // A soft glow: lamps light what faces them and a little of what does not.
                float facing = 0.35 + 0.65 * max(dot(n, l), 0.0);
                float cone = 1.0;
                if (u_lampDir[i].w > -1.5)
                {
                    float c = dot(-l, u_lampDir[i].xyz);
                    cone = smoothstep(u_lampDir[i].w, mix(u_lampDir[i].w, 1.0, 0.35), c);
                }
                sum += u_lampColor[i].rgb * fall * facing * cone * 0.7;
            }
            return sum;
        }
        #endif

        void main()
        {
            #ifdef LAMP_PASS
            // Added over the drawn surface: fog fades the lamps' share like the rest of its colour.
            vec3 rgb = v_base.rgb * lamps(v_normal) * v_lampScale;
            vec3 fogColor = vec3(0.0);
            #else
            vec3 light = v_light;
            #ifdef BAKED
            // No mipmaps: an explicit level spares the rasteriser working one out per pixel.
            light += textureLod(texture0, v_bakeUv, 0.0).rgb;
            #endif
            #ifdef LAMPS
            light += lamps(v_normal) * v_lampScale;
            #endif
            // The hottest crests of a molten surface go from its colour toward yellow-white.
            vec3 rgb = v_base.rgb * light + v_add + vec3(1.0, 0.8, 0.35) * max(v_heat - 1.0, 0.0);
            vec3 fogColor = u_fogColor;
            #endif
            if (u_fogDensity > 0.0)
            {
                float d = max(v_fogDist, 0.0) * u_fogDensity;
                rgb = mix(fogColor, rgb, clamp(exp(-d * d), 0.0, 1.0));
            }
            #ifdef LAMP_PASS
            finalColor = vec4(rgb, 1.0);
            #else
            finalColor = vec4(rgb, v_base.a);
            #endif
        }
        """;
}
