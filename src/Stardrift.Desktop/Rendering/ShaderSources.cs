namespace Stardrift.Desktop.Rendering;

/// <summary>GLSL of the world shader; one program covers every <c>ShaderKind</c> through <c>u_mode</c>.</summary>
internal static class ShaderSources
{
    public const int MaxLamps = 8;

    // Modes match the order of ShaderKind.
    public const int ModeLit = 0, ModeUnlit = 1, ModeVertexColor = 2, ModeGhost = 3, ModeEmissive = 4, ModeMolten = 5;

    public const string Vertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int u_mode;
        uniform float u_time;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragHeat;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragHeat = 1.0;
            if (u_mode == 5)
            {
                // Molten: two wave patterns drift across each other; worked out per vertex, so a pixel
                // pays nothing for it. Height counts too, so falls of lava flow down.
                vec2 q = fragPos.xz + vec2(fragPos.y * 0.8);
                vec2 a = q * 0.09 + vec2(u_time * 0.21, u_time * 0.08);
                vec2 b = q * vec2(0.05, 0.11) - vec2(u_time * 0.06, u_time * 0.23);
                float w = sin(a.x) * sin(a.y) + 0.6 * sin(b.x + b.y) * sin(b.y * 0.7 - b.x * 0.4);
                fragHeat = 0.78 + 0.32 * w;
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment330 = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragHeat;
        uniform vec4 u_color;
        uniform vec4 u_spec;
        uniform float u_shininess;
        uniform int u_mode;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambient;
        uniform vec3 u_camPos;
        uniform vec4 u_camDir;
        uniform vec3 u_fogColor;
        uniform float u_fogDensity;
        uniform int u_lampCount;
        uniform vec4 u_lampPos[8];
        uniform vec4 u_lampColor[8];
        uniform vec4 u_lampDir[8];
        out vec4 finalColor;

        vec3 lamps(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < 8; i++)
            {
                if (i >= u_lampCount) break;
                vec3 d = u_lampPos[i].xyz - fragPos;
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

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Orthographic views look along one direction everywhere.
            vec3 v = u_camDir.w > 0.5 ? -u_camDir.xyz : normalize(u_camPos - fragPos);
            vec4 base = u_color * fragColor;
            vec3 rgb;
            float alpha = base.a;
            if (u_mode == 1 || u_mode == 2)
            {
                rgb = base.rgb;
            }
            else if (u_mode == 4)
            {
                rgb = base.rgb * 1.15;
            }
            else if (u_mode == 5)
            {
                // The hottest crests go from the surface colour toward yellow-white.
                rgb = base.rgb * 1.15 * fragHeat + vec3(1.0, 0.8, 0.35) * max(fragHeat - 1.0, 0.0);
            }
            else
            {
                vec3 l = normalize(-u_sunDir);
                float ndl = max(dot(n, l), 0.0);
                // Sky above, ground bounce below.
                vec3 ambient = u_ambient * (0.75 + 0.25 * n.y);
                vec3 h = normalize(l + v);
                float specular = ndl > 0.0 ? pow(max(dot(n, h), 0.0), max(u_shininess, 1.0)) : 0.0;
                rgb = base.rgb * (ambient + u_sunColor * ndl + lamps(n)) + u_spec.rgb * u_sunColor * specular;
                if (u_mode == 3)
                {
                    float rim = pow(1.0 - max(dot(n, v), 0.0), 2.0);
                    rgb = mix(rgb, vec3(0.55, 0.75, 1.0), rim * 0.6);
                    alpha = base.a * (0.4 + 0.3 * rim);
                }
            }
            if (u_fogDensity > 0.0)
            {
                float dist = u_camDir.w > 0.5 ? max(dot(fragPos - u_camPos, u_camDir.xyz), 0.0) : length(u_camPos - fragPos);
                float d = dist * u_fogDensity;
                float f = clamp(exp(-d * d), 0.0, 1.0);
                rgb = mix(u_fogColor, rgb, f);
            }
            finalColor = vec4(rgb, alpha);
        }
        """;
}
