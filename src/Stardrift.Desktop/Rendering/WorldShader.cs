using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.Rendering;
using EngineColor = Stardrift.Engine.Rendering.Color;
using RayMaterial = Raylib_cs.Material;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The world's one shader program (all shader kinds), with raylib's default shader as the fallback
/// when the GL driver will not compile it (then surfaces are flat-coloured but still drawn).
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    private readonly Shader shader;
    private readonly int locColor, locSpec, locShininess, locMode, locSunDir, locSunColor, locAmbient, locCamPos, locCamDir,
        locFogColor, locFogDensity, locLampCount, locLampPos, locLampColor, locLampDir, locTime;
    private readonly Vector4[] lampPos = new Vector4[ShaderSources.MaxLamps];
    private readonly Vector4[] lampColor = new Vector4[ShaderSources.MaxLamps];
    private readonly Vector4[] lampDir = new Vector4[ShaderSources.MaxLamps];
    private RayMaterial material;

    public WorldShader()
    {
        material = Raylib.LoadMaterialDefault();
        shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex330, ShaderSources.Fragment330);
        Custom = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Custom)
        {
            Console.Error.WriteLine("The world shader did not compile; drawing with flat colours.");
            return;
        }
        material.Shader = shader;
        locColor = Loc("u_color");
        locSpec = Loc("u_spec");
        locShininess = Loc("u_shininess");
        locMode = Loc("u_mode");
        locSunDir = Loc("u_sunDir");
        locSunColor = Loc("u_sunColor");
        locAmbient = Loc("u_ambient");
        locCamPos = Loc("u_camPos");
        locCamDir = Loc("u_camDir");
        locFogColor = Loc("u_fogColor");
        locFogDensity = Loc("u_fogDensity");
        locLampCount = Loc("u_lampCount");
        locLampPos = Loc("u_lampPos");
        locLampColor = Loc("u_lampColor");
        locLampDir = Loc("u_lampDir");
        locTime = Loc("u_time");
    }

    public bool Custom { get; }
    public RayMaterial Material => material;

    private int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>Per-frame values; every vector is already in GL space.</summary>
    public void SetFrame(SceneEnvironment env, Vector3 glSunDir, Vector3 glCamPos, Vector3 glCamForward, bool orthographic, ReadOnlySpan<LampInfo> lamps)
    {
        if (!Custom) return;
        Set(locSunDir, glSunDir);
        Set(locSunColor, Rgb(env.SunColor));
        Set(locAmbient, Rgb(env.Ambient));
        Set(locCamPos, glCamPos);
        Raylib.SetShaderValue(shader, locCamDir, new Vector4(glCamForward, orthographic ? 1f : 0f), ShaderUniformDataType.Vec4);
        Set(locFogColor, Rgb(env.FogColor));
        Raylib.SetShaderValue(shader, locFogDensity, env.FogDensity, ShaderUniformDataType.Float);
        var n = Math.Min(lamps.Length, ShaderSources.MaxLamps);
        for (var i = 0; i < n; i++)
        {
            lampPos[i] = lamps[i].Position;
            lampColor[i] = lamps[i].Color;
            lampDir[i] = lamps[i].Direction;
        }
        Raylib.SetShaderValue(shader, locLampCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(shader, locLampPos, lampPos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(shader, locLampColor, lampColor, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(shader, locLampDir, lampDir, ShaderUniformDataType.Vec4, n);
        }
    }

    /// <summary>Game seconds, for surfaces that move by themselves (molten lava); stands still while the game is paused.</summary>
    public void SetTime(float seconds)
    {
        if (Custom) Raylib.SetShaderValue(shader, locTime, seconds, ShaderUniformDataType.Float);
    }

    public void SetSurface(EngineColor color, EngineColor specular, float shininess, int mode)
    {
        if (!Custom)
        {
            material.Maps[0].Color = color.ToRay();
            return;
        }
        Raylib.SetShaderValue(shader, locColor, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locSpec, new Vector4(specular.R, specular.G, specular.B, specular.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locShininess, shininess, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locMode, mode, ShaderUniformDataType.Int);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        // Unloading the material also unloads its (custom) shader.
        Raylib.UnloadMaterial(material);
    }
}

/// <summary>A lamp as the shader takes it: position + range, colour × intensity, spot direction + cosine cut-off (-2 for a point lamp).</summary>
internal readonly record struct LampInfo(Vector4 Position, Vector4 Color, Vector4 Direction);
