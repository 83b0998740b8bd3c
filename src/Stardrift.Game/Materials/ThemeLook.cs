using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Courses;

namespace Stardrift.Game.Materials;

/// <summary>How one world looks: sky, light, fog, and the colours of ground, road, verge and barriers.</summary>
public sealed record ThemeLook
{
    public required Theme Theme { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Ambient { get; init; }
    public required Color Sun { get; init; }
    public required Vector3 SunDirection { get; init; }
    public required Color Fog { get; init; }
    public float FogDensity { get; init; } = 0.004f;
    public required Color Ground { get; init; }
    /// <summary>A second ground colour: patches on grass and sand, the blue of hollows on snow, the hottest lava.</summary>
    public required Color GroundPatch { get; init; }
    /// <summary>Snow ploughed up and greyed beside the road; the cooled crust at the foot of a causeway.</summary>
    public Color GroundEdge { get; init; }
    /// <summary>The lowest edge of the embankments, lit by what lies below (the lava's glow).</summary>
    public Color? BankFoot { get; init; }
    public required Color Road { get; init; }
    public required Color RoadLine { get; init; }
    public required Color Verge { get; init; }
    public required Color KerbA { get; init; }
    public required Color KerbB { get; init; }
    public required Color Barrier { get; init; }
    public required Color BarrierTop { get; init; }
    /// <summary>Embankment sides under raised road.</summary>
    public required Color Bank { get; init; }
    /// <summary>How much of the lava has cooled to crust (0 none, 1 most).</summary>
    public float Crust { get; init; }
    /// <summary>The ground itself glows (lava).</summary>
    public bool GroundEmissive { get; init; }
    /// <summary>The ground is shaped and shaded from vertex colours (snow drifts, molten lava), not one flat colour.</summary>
    public bool ShapedGround => Theme is Theme.Snow or Theme.Lava;

    public string GroundMaterial => $"{Theme}_Ground";
    public string RoadMaterial => $"{Theme}_Road";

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

    /// <summary>The first lava world: young orange lava under an amber sky.</summary>
    public static readonly ThemeLook Lava = new()
    {
        Theme = Theme.Lava,
        SkyTop = new(0.3f, 0.06f, 0.04f), SkyHorizon = new(0.88f, 0.36f, 0.13f),
        Ambient = new(0.5f, 0.32f, 0.27f), Sun = new(1f, 0.6f, 0.38f), SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f)),
        Fog = new(0.58f, 0.18f, 0.08f), FogDensity = 0.006f,
        Ground = new(0.72f, 0.17f, 0.03f), GroundPatch = new(1f, 0.56f, 0.1f), GroundEdge = new(0.24f, 0.08f, 0.05f),
        Road = new(0.2f, 0.19f, 0.2f), RoadLine = new(1f, 0.62f, 0.16f), Verge = new(0.14f, 0.12f, 0.12f),
        KerbA = new(0.95f, 0.4f, 0.08f), KerbB = new(0.18f, 0.16f, 0.16f),
        Barrier = new(0.17f, 0.15f, 0.15f), BarrierTop = new(1f, 0.45f, 0.1f), Bank = new(0.12f, 0.1f, 0.1f), BankFoot = new(0.5f, 0.15f, 0.05f),
        Crust = 0.2f,
        GroundEmissive = true,
    };

    /// <summary>
    /// Snow at midday. Every snow colour stays well under white once the sun and sky have lit it, so
    /// drifts show their shape, shade falls blue, and white text over the ground keeps its contrast.
    /// </summary>
    public static readonly ThemeLook Snow = new()
    {
        Theme = Theme.Snow,
        SkyTop = new(0.5f, 0.68f, 0.9f), SkyHorizon = new(0.86f, 0.91f, 0.97f),
        Ambient = new(0.46f, 0.53f, 0.7f), Sun = new(1f, 0.97f, 0.9f), SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.9f, 0.4f)),
        Fog = new(0.86f, 0.91f, 0.97f), FogDensity = 0.008f,
        Ground = new(0.64f, 0.655f, 0.67f), GroundPatch = new(0.55f, 0.6f, 0.69f), GroundEdge = new(0.5f, 0.51f, 0.54f),
        Road = new(0.34f, 0.36f, 0.42f), RoadLine = new(0.95f, 0.96f, 1f), Verge = new(0.56f, 0.58f, 0.62f),
        KerbA = new(0.2f, 0.35f, 0.8f), KerbB = new(0.7f, 0.72f, 0.75f),
        Barrier = new(0.66f, 0.68f, 0.72f), BarrierTop = new(0.95f, 0.4f, 0.1f), Bank = new(0.6f, 0.62f, 0.67f),
    };

    public static readonly IReadOnlyList<ThemeLook> All = [Grass, Desert, Lava, Snow];

    public static ThemeLook For(Theme theme) => theme switch
    {
        Theme.Grass => Grass,
        Theme.Desert => Desert,
        Theme.Lava => Lava,
        _ => Snow,
    };

    /// <summary>A level's own look: the later lava and snow levels each have their own light and colours.</summary>
    public static ThemeLook For(string level, Theme theme) => level switch
    {
        "Lava3" => Lava with
        {
            // Crimson: deeper, redder lava under a darker sky, the causeway in cold purple basalt.
            SkyTop = new(0.16f, 0.03f, 0.07f), SkyHorizon = new(0.6f, 0.1f, 0.13f),
            Ambient = new(0.44f, 0.26f, 0.32f), Sun = new(0.95f, 0.48f, 0.42f),
            Fog = new(0.4f, 0.06f, 0.08f),
            Ground = new(0.5f, 0.04f, 0.03f), GroundPatch = new(0.95f, 0.26f, 0.06f), GroundEdge = new(0.15f, 0.05f, 0.07f),
            Road = new(0.2f, 0.17f, 0.22f), Verge = new(0.13f, 0.1f, 0.14f), Barrier = new(0.16f, 0.12f, 0.17f), Bank = new(0.11f, 0.08f, 0.12f),
            RoadLine = new(1f, 0.36f, 0.2f), KerbA = new(0.92f, 0.2f, 0.12f), BarrierTop = new(0.95f, 0.25f, 0.12f), BankFoot = new(0.48f, 0.07f, 0.06f),
            Crust = 0.34f,
        },
        "Lava4" => Lava with
        {
            // The caldera at night: violet dark, the lava yellow-hot between wide fields of crust.
            SkyTop = new(0.06f, 0.03f, 0.12f), SkyHorizon = new(0.42f, 0.12f, 0.2f),
            Ambient = new(0.36f, 0.28f, 0.44f), Sun = new(0.85f, 0.52f, 0.55f), SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)),
            Fog = new(0.2f, 0.07f, 0.12f), FogDensity = 0.007f,
            Ground = new(0.6f, 0.12f, 0.02f), GroundPatch = new(1f, 0.72f, 0.2f), GroundEdge = new(0.11f, 0.07f, 0.09f),
            Road = new(0.18f, 0.18f, 0.2f), RoadLine = new(1f, 0.82f, 0.3f), KerbA = new(1f, 0.68f, 0.12f), BarrierTop = new(1f, 0.7f, 0.16f),
            BankFoot = new(0.55f, 0.24f, 0.05f),
            Crust = 0.58f,
        },
        "Snow2" => Snow with
        {
            // Late afternoon on the ridge: a low gold sun, pink light, long blue shade.
            SkyTop = new(0.36f, 0.42f, 0.7f), SkyHorizon = new(0.97f, 0.79f, 0.68f),
            Ambient = new(0.52f, 0.54f, 0.78f), Sun = new(1f, 0.8f, 0.6f), SunDirection = Vector3.Normalize(new Vector3(0.75f, -0.65f, 0.3f)),
            Fog = new(0.9f, 0.78f, 0.74f),
            Ground = new(0.69f, 0.68f, 0.7f), GroundPatch = new(0.56f, 0.58f, 0.72f), GroundEdge = new(0.52f, 0.5f, 0.54f),
            Road = new(0.36f, 0.34f, 0.42f), KerbA = new(0.75f, 0.2f, 0.35f), Barrier = new(0.7f, 0.68f, 0.72f), KerbB = new(0.74f, 0.72f, 0.75f),
            Bank = new(0.62f, 0.6f, 0.66f), Verge = new(0.58f, 0.56f, 0.62f),
        },
        _ => For(theme),
    };

    /// <summary>Sky, ambient light, sun and fog of a scene of this world.</summary>
    public void Apply(SceneEnvironment env)
    {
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
        // A shaped ground carries its colours in the vertices (every level of the world its own).
        resources.RegisterMaterial(GroundMaterial, () => look.GroundEmissive
            ? GameMaterials.Molten(look.GroundMaterial, Color.White)
            : GameMaterials.Lit(look.GroundMaterial, look.ShapedGround ? Color.White : look.Ground, 6f));
        resources.RegisterMaterial(RoadMaterial, () => GameMaterials.Lit(look.RoadMaterial, Color.White, 12f));
    }
}
