using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Smooth edges at a quality level that asks for them where the window has no multisampling (a
/// software renderer, where 4x multisampling doubles what every pixel costs): the world is drawn into
/// a texture, then onto the screen through a pass that finds the steps along edges by their contrast
/// in brightness and blends across them. The interface is drawn over it untouched, its text stays
/// sharp. One pass of a few texture reads a pixel: a fraction of multisampling's price.
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;
    private int width, height;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        texelLoc = Raylib.GetShaderLocation(shader, "u_texel");
    }

    /// <summary>The pass compiled (else the world is drawn straight to the screen).</summary>
    public bool Ready => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Where the world goes this frame: the texture, sized to the screen.</summary>
    public void Begin(int w, int h)
    {
        if (w != width || h != height || target.Id == 0)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            width = w;
            height = h;
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>The world onto the screen, its edges smoothed.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(shader, texelLoc, new System.Numerics.Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // A render texture is stored bottom up: read it flipped.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), System.Numerics.Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
    }

    /// <summary>
    /// True when the OpenGL renderer of the current context rasterises on the processor (Mesa's
    /// llvmpipe, softpipe or swrast, as under a virtual screen); false on a graphics card or when unknown.
    /// </summary>
    public static bool SoftwareRenderer()
    {
        try
        {
            var name = Marshal.PtrToStringAnsi(OperatingSystem.IsWindows() ? WindowsGl.glGetString(GlRenderer) : LinuxGl.glGetString(GlRenderer)) ?? "";
            return IsSoftware(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    private const uint GlRenderer = 0x1F01;

    private static class LinuxGl
    {
        [DllImport("libGL.so.1")]
        public static extern IntPtr glGetString(uint name);
    }

    private static class WindowsGl
    {
        [DllImport("opengl32.dll")]
        public static extern IntPtr glGetString(uint name);
    }

    // Luma edges: where the brightness contrast around a pixel is high, blend along the edge's
    // direction, a short and a long reach, and keep the long one unless it ran past the local range.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 u_texel;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * u_texel).rgb);
            float ne = luma(texture(texture0, uv + vec2( 1.0, -1.0) * u_texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-1.0,  1.0) * u_texel).rgb);
            float se = luma(texture(texture0, uv + vec2( 1.0,  1.0) * u_texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.0312, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * u_texel;
            vec3 near = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 far = near * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lf = luma(far);
            finalColor = vec4((lf < lo || lf > hi) ? near : far, 1.0);
        }
        """;
}
