using System.Numerics;
using Raylib_cs;
using Stardrift.Engine.Rendering;
using EngineColor = Stardrift.Engine.Rendering.Color;
using RayMaterial = Raylib_cs.Material;
using Variant = Stardrift.Desktop.Rendering.ShaderSources.Variant;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The world's shader programs (<see cref="Variant"/>), with raylib's default shader as the fallback
/// when the GL driver will not compile them (then surfaces are flat-coloured but still drawn, unlit
/// by lamps).
/// </summary>
internal sealed class WorldShader : IDisposable
{
    private readonly Program plain;
    private readonly Program? lamps;
    private readonly Program? lampPass;
    private readonly Program? stillCopy;
    private readonly Program? baked;
    private readonly Program? bakedLamps;
    // The compiled programs, and those of them that light with lamps.
    private readonly Program[] programs;
    private readonly Program[] lampPrograms = [];
    private readonly Vector4[] lampPos = new Vector4[ShaderSources.MaxLamps];
    private readonly Vector4[] lampColor = new Vector4[ShaderSources.MaxLamps];
    private readonly Vector4[] lampDir = new Vector4[ShaderSources.MaxLamps];
    private readonly LampInfo[] lampList = new LampInfo[ShaderSources.MaxLamps];
    private int frameLamps;

    public WorldShader()
    {
        plain = new Program(Variant.Plain);
        programs = [plain];
        Custom = plain.Custom;
        if (!Custom)
        {
            Console.Error.WriteLine("The world shader did not compile; drawing with flat colours.");
            return;
        }
        stillCopy = new Program(Variant.StillCopy);
        if (!stillCopy.Custom)
        {
            stillCopy.Dispose();
            stillCopy = null;
        }
        lamps = new Program(Variant.Lamps);
        lampPass = new Program(Variant.LampPass);
        if (lamps.Custom && lampPass.Custom)
        {
            lampPrograms = [lamps, lampPass];
            programs = [plain, lamps, lampPass];
            baked = new Program(Variant.Baked);
            bakedLamps = new Program(Variant.BakedLamps);
            if (baked.Custom && bakedLamps.Custom)
            {
                lampPrograms = [lamps, lampPass, bakedLamps];
                programs = [plain, lamps, lampPass, baked, bakedLamps];
                return;
            }
            // Without them every lamp is worked out per pixel, as everywhere else.
            baked.Dispose();
            bakedLamps.Dispose();
            baked = bakedLamps = null;
            return;
        }
        Console.Error.WriteLine("The world shader's lamp programs did not compile; drawing without lamp light.");
        lamps.Dispose();
        lampPass.Dispose();
        lamps = lampPass = null;
    }

    public bool Custom { get; }
    /// <summary>The lamp programs are there.</summary>
    public bool HasLamps => lamps is not null;

    /// <summary>The programs that read the still lamps' light from a light texture are there.</summary>
    public bool CanBake => baked is not null;

    /// <summary>
    /// Sets a merged chunk's surface on <see cref="Variant.Baked"/> or <see cref="Variant.BakedLamps"/>
    /// and returns the material that draws it with its light texture.
    /// </summary>
    public unsafe RayMaterial Baked(Variant variant, uint lightTexture, EngineColor specular, float shininess, int mode)
    {
        var m = Surface(variant, EngineColor.White, specular, shininess, mode);
        m.Maps[0].Texture.Id = lightTexture;
        return m;
    }

    /// <summary>The still-picture copy program is there.</summary>
    public bool CanCopyStill => stillCopy is not null;

    /// <summary>The material that draws surfaces in the colours of a kept picture (<see cref="CanCopyStill"/>).</summary>
    public unsafe RayMaterial StillCopy(Texture2D picture)
    {
        var m = stillCopy!.Material;
        m.Maps[0].Texture = picture;
        return m;
    }

    /// <summary>Per-frame values; every vector is already in GL space.</summary>
    public void SetFrame(SceneEnvironment env, Vector3 glSunDir, Vector3 glCamPos, Vector3 glCamForward, bool orthographic)
    {
        if (!Custom) return;
        foreach (var p in programs)
        {
            p.Set(p.SunDir, glSunDir);
            p.Set(p.SunColor, Rgb(env.SunColor));
            p.Set(p.Ambient, Rgb(env.Ambient));
            p.Set(p.CamPos, glCamPos);
            p.Set(p.CamDir, new Vector4(glCamForward, orthographic ? 1f : 0f));
            p.Set(p.FogColor, Rgb(env.FogColor));
            p.Set(p.FogDensity, env.FogDensity);
        }
    }

    /// <summary>Game seconds, for surfaces that move by themselves (molten lava); stands still while the game is paused.</summary>
    public void SetTime(float seconds)
    {
        if (!Custom) return;
        foreach (var p in programs) p.Set(p.Time, seconds);
    }

    /// <summary>The frame's lamps; each draw then names the ones it takes (<see cref="UseLamps"/>).</summary>
    public void SetLamps(ReadOnlySpan<LampInfo> list)
    {
        frameLamps = Math.Min(list.Length, ShaderSources.MaxLamps);
        list[..frameLamps].CopyTo(lampList);
        foreach (var p in lampPrograms) p.SentLamps = -1;
    }

    /// <summary>
    /// The lamps (a mask over the frame's list) a program lights the next draws with, kept in the
    /// frame's order; sent only when they differ from that program's last.
    /// </summary>
    public void UseLamps(Variant variant, int mask)
    {
        var p = variant switch
        {
            Variant.Lamps => lamps,
            Variant.LampPass => lampPass,
            Variant.BakedLamps => bakedLamps,
            _ => null,
        };
        if (p is null) return;
        mask &= (1 << frameLamps) - 1;
        if (p.SentLamps == mask) return;
        p.SentLamps = mask;
        var n = 0;
        for (var i = 0; i < frameLamps; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            lampPos[n] = lampList[i].Position;
            lampColor[n] = lampList[i].Color;
            lampDir[n] = lampList[i].Direction;
            n++;
        }
        Raylib.SetShaderValue(p.Shader, p.LampCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(p.Shader, p.LampPos, lampPos, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(p.Shader, p.LampColor, lampColor, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(p.Shader, p.LampDir, lampDir, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>Sets one surface's values on a program and returns the material to draw it with.</summary>
    public RayMaterial Surface(Variant variant, EngineColor color, EngineColor specular, float shininess, int mode)
    {
        var p = variant switch
        {
            Variant.Lamps => lamps ?? plain,
            Variant.LampPass => lampPass ?? plain,
            Variant.Baked => baked ?? plain,
            Variant.BakedLamps => bakedLamps ?? plain,
            _ => plain,
        };
        if (!p.Custom)
        {
            p.SetFlatColor(color);
            return p.Material;
        }
        // A program keeps its uniforms between draws: only what differs from the last surface is sent
        // (most draws in a row share a material, and every send costs the driver a call).
        var c = new Vector4(color.R, color.G, color.B, color.A);
        var specularColour = new Vector4(specular.R, specular.G, specular.B, specular.A);
        if (!p.Sent || p.LastColor != c) p.Set(p.Color, p.LastColor = c);
        if (!p.Sent || p.LastSpecular != specularColour) p.Set(p.Specular, p.LastSpecular = specularColour);
        if (!p.Sent || p.LastShininess != shininess) p.Set(p.Shininess, p.LastShininess = shininess);
        if (!p.Sent || p.LastMode != mode) Raylib.SetShaderValue(p.Shader, p.Mode, p.LastMode = mode, ShaderUniformDataType.Int);
        p.Sent = true;
        return p.Material;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        plain.Dispose();
        lamps?.Dispose();
        lampPass?.Dispose();
        // The light textures belong to the chunks' bakes.
        foreach (var p in new[] { baked, bakedLamps })
        {
            if (p is null) continue;
            var m = p.Material;
            unsafe { m.Maps[0].Texture.Id = Rlgl.GetTextureIdDefault(); }
            p.Dispose();
        }
        if (stillCopy is not null)
        {
            // Unloading a material unloads its maps too: the picture belongs to its StillPicture.
            var m = stillCopy.Material;
            unsafe { m.Maps[0].Texture.Id = Rlgl.GetTextureIdDefault(); }
            stillCopy.Dispose();
        }
    }

    /// <summary>One compiled variant with its uniform locations.</summary>
    private sealed unsafe class Program : IDisposable
    {
        private RayMaterial material;

        public Program(Variant variant)
        {
            material = Raylib.LoadMaterialDefault();
            Shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(variant), ShaderSources.Fragment(variant));
            Custom = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            if (!Custom) return;
            material.Shader = Shader;
            Color = Loc("u_color");
            Specular = Loc("u_specular");
            Shininess = Loc("u_shininess");
            Mode = Loc("u_mode");
            SunDir = Loc("u_sunDir");
            SunColor = Loc("u_sunColor");
            Ambient = Loc("u_ambient");
            CamPos = Loc("u_camPos");
            CamDir = Loc("u_camDir");
            FogColor = Loc("u_fogColor");
            FogDensity = Loc("u_fogDensity");
            LampCount = Loc("u_lampCount");
            LampPos = Loc("u_lampPos");
            LampColor = Loc("u_lampColor");
            LampDir = Loc("u_lampDir");
            Time = Loc("u_time");
        }

        public Shader Shader { get; }
        public bool Custom { get; }
        // The surface uniforms as last sent.
        public bool Sent;
        public Vector4 LastColor, LastSpecular;
        public float LastShininess;
        public int LastMode;
        /// <summary>The lamp mask as last sent; -1 before the frame's first.</summary>
        public int SentLamps = -1;
        public RayMaterial Material => material;
        public readonly int Color, Specular, Shininess, Mode, SunDir, SunColor, Ambient, CamPos, CamDir, FogColor, FogDensity,
            LampCount, LampPos, LampColor, LampDir, Time;

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        // A location of -1 (optimised away in this variant) is ignored by GL.
        public void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector4 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        public void Set(int loc, float v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);

        public void SetFlatColor(EngineColor c) => material.Maps[0].Color = c.ToRay();

        // Unloading the material also unloads its (custom) shader.
        public void Dispose() => Raylib.UnloadMaterial(material);
    }
}

/// <summary>A lamp as the shader takes it: position + range, colour × intensity, spot direction + cosine cut-off (-2 for a point lamp).</summary>
internal readonly record struct LampInfo(Vector4 Position, Vector4 Color, Vector4 Direction);
