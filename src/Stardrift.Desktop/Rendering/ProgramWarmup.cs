using System.Numerics;
using Raylib_cs;
using EngineMesh = Stardrift.Engine.Rendering.Mesh;
using EngineColor = Stardrift.Engine.Rendering.Color;
using Variant = Stardrift.Desktop.Rendering.ShaderSources.Variant;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// Draws one empty triangle with each world program in each of the states the renderer draws it in,
/// once, before the first frame. A software rasteriser compiles a program's machine code for every
/// blend and depth state it meets, on the drawing thread, at the first draw that needs it: the lamp
/// pass's first use in the home world cost that frame 6-8 ms (more on a busy machine). The triangle
/// has no area, so no pixel changes; the window is cleared before the first frame anyway.
/// </summary>
internal static class ProgramWarmup
{
    /// <summary>The surface modes the world programs branch on; the branch is a uniform, not a program of its own.</summary>
    private const int Mode = ShaderSources.ModeLit;

    public static void Run(WorldShader shader, Texture2D soft)
    {
        using var mesh = new GpuMesh();
        var streams = new VertexStreams();
        var none = new EngineMesh { Vertices = [Vector3.Zero, Vector3.Zero, Vector3.Zero], Triangles = [0, 1, 2] };
        streams.Append(none, Matrix4x4.Identity, EngineColor.White, identity: true);
        mesh.Upload(streams, dynamic: false);
        var model = Matrix4x4.Identity;
        var picture = Raylib.LoadRenderTexture(1, 1);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Opaque surfaces: sun and sky, lamps in the same pass, the kept picture's colours, baked lamps.
        Draw(shader.Surface(Variant.Plain, EngineColor.White, EngineColor.Black, 1f, Mode));
        Draw(shader.Surface(Variant.Lamps, EngineColor.White, EngineColor.Black, 1f, Mode));
        if (shader.CanCopyStill) Draw(shader.StillCopy(picture.Texture));
        if (shader.CanBake)
        {
            // Chunks with their still lamps' light baked, with and without moving lamps.
            Draw(shader.Baked(Variant.Baked, Rlgl.GetTextureIdDefault(), EngineColor.Black, 1f, Mode));
            Draw(shader.Baked(Variant.BakedLamps, Rlgl.GetTextureIdDefault(), EngineColor.Black, 1f, Mode));
        }

        // See-through surfaces, back faces culled or not (decals).
        Rlgl.DisableDepthMask();
        foreach (var cull in new[] { true, false })
        {
            if (cull) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            Draw(shader.Surface(Variant.Plain, EngineColor.White, EngineColor.Black, 1f, Mode));
            Draw(shader.Surface(Variant.Lamps, EngineColor.White, EngineColor.Black, 1f, Mode));
        }
        Rlgl.EnableBackfaceCulling();

        // The lamp pass: light added over what is drawn, inside the lamps' rectangle.
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Draw(shader.Surface(Variant.LampPass, EngineColor.White, EngineColor.Black, 1f, Mode));
        Raylib.EndScissorMode();

        // Soft sprites (lamp glows, additive particles), then blended ones (smoke, shadows).
        Rlgl.DisableBackfaceCulling();
        Sprite(soft);
        Raylib.EndBlendMode();
        Sprite(soft);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();

        if (shader.CanCopyStill) shader.StillCopy(new Texture2D { Id = Rlgl.GetTextureIdDefault() });
        Raylib.UnloadRenderTexture(picture);

        void Draw(Raylib_cs.Material material) => Raylib.DrawMesh(mesh.ForDraw, material, model);
    }

    private static void Sprite(Texture2D soft)
    {
        Rlgl.SetTexture(soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex3f(0f, 0f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }
}
