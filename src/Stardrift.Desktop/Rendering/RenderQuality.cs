namespace Stardrift.Desktop.Rendering;

/// <summary>
/// What a quality level (0 low, 1 medium, 2 high, 3 ultra; the preference "Quality") buys in the
/// window. Chosen from the window benchmark under software OpenGL at 1280x720: the software
/// rasteriser pays for every covered pixel. Only ultra smooths edges: with 4x multisampling on a
/// graphics card (fixed when the window opens), with a pass over the picture on a software renderer,
/// where multisampling would double what a pixel costs (<see cref="EdgeSmoothing"/>). The rest
/// applies from the next scene load.
/// </summary>
public readonly record struct RenderQuality(int Level, bool SmoothEdges, bool Shadows, int ParticleStride, float DrawDistance)
{
    public const int Default = 2;

    /// <summary>The level a missing or out-of-range preference stands for.</summary>
    public static int Clamp(int? level) => level is >= 0 and <= 3 ? level.Value : Default;

    public static RenderQuality For(int level) => Clamp(level) switch
    {
        // Stride 0 draws no particles; 2 draws every second one.
        0 => new RenderQuality(0, SmoothEdges: false, Shadows: false, ParticleStride: 0, DrawDistance: 150f),
        1 => new RenderQuality(1, SmoothEdges: false, Shadows: true, ParticleStride: 2, DrawDistance: 300f),
        2 => new RenderQuality(2, SmoothEdges: false, Shadows: true, ParticleStride: 1, DrawDistance: 600f),
        _ => new RenderQuality(3, SmoothEdges: true, Shadows: true, ParticleStride: 1, DrawDistance: 1000f),
    };
}
