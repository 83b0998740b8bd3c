/*
 * Holds the fixed palettes of four worlds and hands them to the renderer. Each palette is an
 * immutable static instance, picked by theme through For or walked through All. From there a look
 * goes two ways: Apply copies its sky, light and fog values into a scene's environment, and
 * RegisterMaterials registers its ground and road materials under names built from the theme. The
 * remaining colours, such as kerbs, barriers and banks, are plain data that neither method reads.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Content.Tracks;

namespace Stardrift.Game.Content.Materials;

/// <summary>How one world looks: sky, light, fog, and the colours of ground, road, verge and barriers.</summary>
public sealed record ThemeLook
{
    /// <summary>
    /// Also the prefix of both material names, so a `with` copy that keeps this value shares its
    /// names with the look it was copied from.
    /// </summary>
    public required Theme Theme { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Ambient { get; init; }
    public required Color Sun { get; init; }
    /// <summary>
    /// Stored as given, without normalising, so each preset passes a unit vector. Grass turns
    /// (0.45, -1, 0.3), of length about 1.137, into about (0.396, -0.880, 0.264). All four point
    /// downwards.
    /// </summary>
    public required Vector3 SunDirection { get; init; }
    public required Color Fog { get; init; }
    /// <summary>
    /// Not required, unlike the colours: a look that leaves it out compiles and gets 0.004. The
    /// four presets set their own, from 0.002 for Grass to 0.008 for Snow.
    /// </summary>
    public float FogDensity { get; init; } = 0.004f;
    public required Color Ground { get; init; }
    /// <summary>A second ground colour for patches.</summary>
    public required Color GroundPatch { get; init; }
    public required Color Road { get; init; }
    public required Color RoadLine { get; init; }
    public required Color Verge { get; init; }
    public required Color KerbA { get; init; }
    public required Color KerbB { get; init; }
    public required Color Barrier { get; init; }
    public required Color BarrierTop { get; init; }
    /// <summary>Embankment sides under raised road.</summary>
    public required Color Bank { get; init; }
    /// <summary>The ground itself glows (lava).</summary>
    public bool GroundEmissive { get; init; }

    /// <summary>
    /// Built from the enum member's name, for example "Lava_Ground", so renaming a Theme member
    /// renames its materials too.
    /// </summary>
    public string GroundMaterial => $"{Theme}_Ground";
    public string RoadMaterial => $"{Theme}_Road";

    /// <summary>
    /// Fog equals SkyHorizon here and in Snow, so what fades into the fog takes the horizon's
    /// colour; change the two together.
    /// </summary>
    public static readonly ThemeLook Grass = new()
    {
        Theme = Theme.Grass,
        SkyTop = new(0.32f, 0.56f, 0.92f), SkyHorizon = new(0.74f, 0.86f, 0.97f),
        Ambient = new(0.5f, 0.53f, 0.58f), Sun = new(1f, 0.96f, 0.86f), SunDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.3f)),
        Fog = new(0.74f, 0.86f, 0.97f), FogDensity = 0.002f,
        Ground = new(0.3f, 0.54f, 0.22f), GroundPatch = new(0.25f, 0.47f, 0.19f),
        Road = new(0.36f, 0.37f, 0.4f), RoadLine = new(0.95f, 0.95f, 0.92f), Verge = new(0.56f, 0.52f, 0.42f),
        KerbA = new(0.85f, 0.15f, 0.12f), KerbB = new(0.96f, 0.96f, 0.96f),
        Barrier = new(0.72f, 0.74f, 0.78f), BarrierTop = new(0.88f, 0.22f, 0.18f), Bank = new(0.32f, 0.55f, 0.24f),
    };

    public static readonly ThemeLook Desert = new()
    {
        Theme = Theme.Desert,
        SkyTop = new(0.48f, 0.66f, 0.88f), SkyHorizon = new(0.98f, 0.86f, 0.66f),
        Ambient = new(0.6f, 0.53f, 0.45f), Sun = new(1f, 0.9f, 0.72f), SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.5f)),
        Fog = new(0.97f, 0.84f, 0.64f), FogDensity = 0.006f,
        Ground = new(0.8f, 0.62f, 0.4f), GroundPatch = new(0.74f, 0.54f, 0.34f),
        Road = new(0.46f, 0.4f, 0.36f), RoadLine = new(0.98f, 0.85f, 0.3f), Verge = new(0.8f, 0.6f, 0.38f),
        KerbA = new(0.82f, 0.42f, 0.2f), KerbB = new(0.96f, 0.9f, 0.8f),
        Barrier = new(0.62f, 0.44f, 0.28f), BarrierTop = new(0.78f, 0.58f, 0.38f), Bank = new(0.78f, 0.55f, 0.35f),
    };

    /// <summary>
    /// The one preset that sets GroundEmissive, which makes RegisterMaterials choose the emissive
    /// ground. Its fog is much darker than its horizon.
    /// </summary>
    public static readonly ThemeLook Lava = new()
    {
        Theme = Theme.Lava,
        SkyTop = new(0.3f, 0.05f, 0.04f), SkyHorizon = new(0.85f, 0.3f, 0.12f),
        Ambient = new(0.5f, 0.3f, 0.26f), Sun = new(1f, 0.58f, 0.36f), SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f)),
        Fog = new(0.55f, 0.16f, 0.08f), FogDensity = 0.006f,
        Ground = new(0.95f, 0.34f, 0.04f), GroundPatch = new(1f, 0.72f, 0.2f),
        Road = new(0.2f, 0.19f, 0.2f), RoadLine = new(1f, 0.62f, 0.16f), Verge = new(0.14f, 0.12f, 0.12f),
        KerbA = new(0.95f, 0.4f, 0.08f), KerbB = new(0.18f, 0.16f, 0.16f),
        Barrier = new(0.17f, 0.15f, 0.15f), BarrierTop = new(1f, 0.45f, 0.1f), Bank = new(0.12f, 0.1f, 0.1f),
        GroundEmissive = true,
    };

    public static readonly ThemeLook Snow = new()
    {
        Theme = Theme.Snow,
        SkyTop = new(0.62f, 0.74f, 0.88f), SkyHorizon = new(0.9f, 0.93f, 0.97f),
        Ambient = new(0.62f, 0.66f, 0.74f), Sun = new(0.96f, 0.97f, 1f), SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.9f, 0.4f)),
        Fog = new(0.9f, 0.93f, 0.97f), FogDensity = 0.008f,
        Ground = new(0.86f, 0.89f, 0.95f), GroundPatch = new(0.76f, 0.82f, 0.92f),
        Road = new(0.34f, 0.36f, 0.42f), RoadLine = new(0.95f, 0.96f, 1f), Verge = new(0.84f, 0.88f, 0.94f),
        KerbA = new(0.2f, 0.35f, 0.8f), KerbB = new(0.96f, 0.97f, 1f),
        Barrier = new(0.96f, 0.97f, 1f), BarrierTop = new(0.95f, 0.4f, 0.1f), Bank = new(0.9f, 0.93f, 0.97f),
    };

    /// <summary>
    /// Must stay below the four presets: static fields are initialised in textual order, so placed
    /// above them this list would hold nulls.
    /// </summary>
    public static readonly IReadOnlyList<ThemeLook> All = [Grass, Desert, Lava, Snow];

    /// <summary>
    /// Snow is the fallback arm, so a new Theme member without an arm of its own gets the snow look
    /// instead of an exception.
    /// </summary>
    public static ThemeLook For(Theme theme) => theme switch
    {
        Theme.Grass => Grass,
        Theme.Desert => Desert,
        Theme.Lava => Lava,
        _ => Snow,
    };

    /// <summary>Sky, ambient light, sun and fog of a scene of this world.</summary>
    public void Apply(SceneEnvironment env)
    {
        // Overwrites all seven values unconditionally, so applying another look leaves none of the
        // previous look's behind.
        env.SkyTop = SkyTop;
        env.SkyHorizon = SkyHorizon;
        env.Ambient = Ambient;
        env.SunColor = Sun;
        env.SunDirection = SunDirection;
        env.FogColor = Fog;
        env.FogDensity = FogDensity;
    }

    public void RegisterMaterials(Resources resources)
    {
        var look = this;
        // Registers a factory rather than a finished material; the emissive or lit choice is made
        // when the factory runs. Only the lit ground takes the extra 6f argument.
        resources.RegisterMaterial(GroundMaterial, () => look.GroundEmissive
            ? GameMaterials.Emissive(look.GroundMaterial, look.Ground)
            : GameMaterials.Lit(look.GroundMaterial, look.Ground, 6f));
        // The base colour is white, not Road, so editing Road does not change this material.
        resources.RegisterMaterial(RoadMaterial, () => GameMaterials.Lit(look.RoadMaterial, Color.White, 12f));
    }
}
