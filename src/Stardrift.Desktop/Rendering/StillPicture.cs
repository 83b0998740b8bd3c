using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Stardrift.Engine.Rendering.Color;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The merged still geometry's colours as last drawn over the clear, kept while the view and
/// everything that lights it stay exactly as they were: a lit room whose camera rests, where the
/// software rasteriser would otherwise shade every still pixel again each frame. Such a frame draws
/// what moves as usual, then the still geometry with a program that only copies the kept colour of
/// its pixel: the same fragments at the same depths in the same order, so each pixel ends as the
/// full draw leaves it, ties included, at a fraction of the shading. The picture is drawn on the
/// screen itself and copied from there (the rasteriser rounds a few pixels differently when it
/// draws into a texture), once the view has held for a frame, so a moving camera pays nothing for it.
/// </summary>
internal sealed class StillPicture : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColourBit = 0x4000;

    private RenderTexture2D target;
    private int width, height;
    private StillView? held;
    private StillView? previous;

    /// <summary>The kept colours, bottom row first as GL counts.</summary>
    public Texture2D Colours => target.Texture;

    /// <summary>The view is the last frame's, drawn straight to the window: its still geometry can be kept.</summary>
    public bool Steady(in StillView view)
    {
        var steady = previous is { } p && p.Equals(view);
        previous = view;
        if (steady && view.Screen == 0 && view.Width == Rlgl.GetFramebufferWidth() && view.Height == Rlgl.GetFramebufferHeight()) return true;
        held = null;
        return false;
    }

    /// <summary>The kept picture shows this view.</summary>
    public bool Holds(in StillView view) => held is { } h && h.Equals(view);

    /// <summary>Takes the still geometry just drawn on the window over the clear as this view's picture.</summary>
    public void Keep(in StillView view)
    {
        Rlgl.DrawRenderBatchActive();
        Size(view.Width, view.Height);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        Blit(0, 0, width, height, 0, 0, width, height, ColourBit);
        Rlgl.EnableFramebuffer(0);
        held = view;
    }

    /// <summary>Forgets the picture (a new scene, or a frame it cannot serve).</summary>
    public void Forget()
    {
        held = null;
        previous = null;
    }

    private void Size(int w, int h)
    {
        if (w == width && h == height && target.Id != 0) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        width = w;
        height = h;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }

    // Raylib-cs binds rlgl's blit without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}

/// <summary>Everything the still geometry's picture depends on; two equal views draw the same pixels.</summary>
internal readonly record struct StillView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    int Width,
    int Height,
    uint Screen,
    Vector3 SunDirection,
    Vector3 CameraPosition,
    Vector3 CameraForward,
    bool Orthographic,
    EngineColor Sun,
    EngineColor Ambient,
    EngineColor Fog,
    float FogDensity,
    EngineColor Horizon,
    StaticBatcher Batches,
    int BatchVersion,
    int LampVersion,
    int BakeVersion);
