/*
 * Tests which quality level the window picks from stored preferences, how the levels compare with
 * each other, and which graphics renderers count as software. LevelWith builds a game host over
 * in-memory storage, so the level goes through the same WindowHost call with no window opened.
 */
using Stardrift.Desktop.Rendering;
using Stardrift.Desktop.Window;
using Stardrift.Game.Core;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;

namespace Stardrift.Desktop.Tests.Rendering;

public sealed class RenderQualityTests
{
    /// <summary>
    /// The setup runs before the host is built, so the preference is already stored when the host
    /// first sees the store.
    /// </summary>
    private static int LevelWith(Action<IPreferenceStore> setup)
    {
        var prefs = new InMemoryPreferenceStore();
        setup(prefs);
        return WindowHost.QualityLevel(new GameHost(new GameHostOptions { Prefs = prefs, Storage = new InMemoryGameStorage(), Seed = 1 }));
    }

    [Fact]
    public void The_window_draws_at_the_stored_quality_and_at_high_without_a_usable_one()
    {
        for (var level = 0; level <= 3; level++)
        {
            var stored = level;
            Assert.Equal(stored, LevelWith(p => p.SetInt(PrefKeys.Quality, stored)));
        }
        Assert.Equal(2, LevelWith(_ => { }));
        // Levels run from 0 to 3. Values outside fall back to the default of 2 and are not
        // clamped, which would give 3 for 7 and 0 for -1.
        Assert.Equal(2, LevelWith(p => p.SetInt(PrefKeys.Quality, 7)));
        Assert.Equal(2, LevelWith(p => p.SetInt(PrefKeys.Quality, -1)));
        // A key of another type reads as absent.
        Assert.Equal(2, LevelWith(p => p.SetFloat(PrefKeys.Quality, 0f)));
        Assert.Equal(RenderQuality.Default, 2);
    }

    [Fact]
    public void Each_level_up_buys_at_least_what_the_one_below_has()
    {
        for (var level = 1; level <= 3; level++)
        {
            var lower = RenderQuality.For(level - 1);
            var q = RenderQuality.For(level);
            // Reads as "if the lower level has it, this one has it too"; it fails only when a step
            // up loses the feature.
            Assert.True(q.SmoothEdges || !lower.SmoothEdges);
            Assert.True(q.Shadows || !lower.Shadows);
            Assert.True(q.DrawDistance >= lower.DrawDistance);
            // A smaller stride draws more particles; 0 draws none.
            Assert.True(lower.ParticleStride == 0 || (q.ParticleStride > 0 && q.ParticleStride <= lower.ParticleStride));
        }
    }

    /// <summary>
    /// The names overlap on purpose-relevant words: "Mesa" and "LLVM" appear in both software and
    /// card strings, so neither word alone can decide. An empty name counts as a card.
    /// </summary>
    [Theory]
    // Mesa's renderers that rasterise on the processor, and Windows' fallback, get the pass; cards get multisampling.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Microsoft Basic Render Driver / GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Only_a_software_renderer_smooths_edges_with_the_pass(string renderer, bool software) =>
        Assert.Equal(software, EdgeSmoothing.IsSoftware(renderer));
}
