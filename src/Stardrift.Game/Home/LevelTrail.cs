using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Meshes;

namespace Stardrift.Game.Home;

/// <summary>
/// Shows the way to the level the pointer names: arrows on the road from the start to its platform,
/// and a beacon over the platform. The arrows are one mesh, built again only when the pointer names
/// another level, so the trail costs a single draw; the beacon's arrow bobs over the pad.
/// </summary>
public sealed class LevelTrail : GameBehaviour
{
    /// <summary>Road length from one arrow to the next.</summary>
    public const float Spacing = 7f;
    /// <summary>The arrows leave this much road clear in front of the start and before the platform's middle.</summary>
    public const float ClearAtStart = 7f;
    public const float ClearAtEnd = 8f;
    /// <summary>Just over the road's dashes.</summary>
    public const float Lift = 0.09f;
    public const float ArrowWidth = 3.6f;
    public const float ArrowLength = 2.6f;
    public const float ArmWidth = 1f;
    /// <summary>Height of the beacon's arrow over the pad, and how far it bobs.</summary>
    public const float BeaconArrowHeight = 12f;
    public const float BobHeight = 1.2f;

    /// <summary>Orange-gold: apart from the plaza's yellow star and the garage's blue.</summary>
    public static readonly Color ArrowColour = new(1f, 0.6f, 0.1f);

    public LevelPointer? Pointer { get; set; }
    /// <summary>The way from the start to a level's platform (by index into the level table).</summary>
    public Func<int, IReadOnlyList<Vector3>>? RouteTo { get; set; }
    /// <summary>The eleven level platforms, in level-table order.</summary>
    public Transform[] Levels { get; set; } = [];
    /// <summary>Where the arrows' mesh goes.</summary>
    public MeshFilter? Marks { get; set; }
    /// <summary>Stands over the platform shown; its first child is the arrow that bobs.</summary>
    public GameObject? Beacon { get; set; }

    /// <summary>The level the trail leads to now; -1 before the first frame.</summary>
    public int Level { get; private set; } = -1;
    /// <summary>The way the arrows follow, start to platform.</summary>
    public IReadOnlyList<Vector3> Way { get; private set; } = [];
    /// <summary>Where each arrow sits and the way it points.</summary>
    public IReadOnlyList<(Vector3 Position, Vector3 Direction)> Arrows { get; private set; } = [];

    protected override void Update()
    {
        if (Pointer is not null && RouteTo is not null && Pointer.NextLevel != Level) Lead(Pointer.NextLevel);
        if (Beacon is not null && Beacon.Transform.ChildCount > 0)
        {
            var arrow = Beacon.Transform.GetChild(0);
            arrow.LocalPosition = new Vector3(0f, BeaconArrowHeight + BobHeight * MathF.Sin(Time.Now * 2.4f), 0f);
            arrow.LocalRotation = MathUtil.Euler(0f, Time.Now * 60f, 0f);
        }
    }

    private void Lead(int level)
    {
        Level = level;
        Way = RouteTo!(level);
        Arrows = Place(Way);
        if (Marks is not null) Marks.Mesh = Build(Arrows);
        if (Beacon is not null && level < Levels.Length) Beacon.Transform.Position = Levels[level].Position;
        Log.Write($"Trail leads to {LevelTable.Names[level]}");
    }

    /// <summary>Arrows every <see cref="Spacing"/> along the way, keeping clear of its two ends.</summary>
    public static List<(Vector3 Position, Vector3 Direction)> Place(IReadOnlyList<Vector3> way)
    {
        var arrows = new List<(Vector3, Vector3)>();
        var total = 0f;
        for (var i = 1; i < way.Count; i++) total += Vector3.Distance(way[i - 1], way[i]);
        var next = ClearAtStart;
        var walked = 0f;
        for (var i = 1; i < way.Count && next <= total - ClearAtEnd; i++)
        {
            var a = way[i - 1];
            var b = way[i];
            var length = Vector3.Distance(a, b);
            if (length < 1e-3f) continue;
            var direction = (b - a) / length;
            while (next <= walked + length && next <= total - ClearAtEnd)
            {
                arrows.Add((a + direction * (next - walked), direction));
                next += Spacing;
            }
            walked += length;
        }
        return arrows;
    }

    private static Mesh Build(IReadOnlyList<(Vector3 Position, Vector3 Direction)> arrows)
    {
        var m = new MeshBuilder();
        var up = new Vector3(0f, Lift, 0f);
        foreach (var (p, d) in arrows)
        {
            var right = new Vector3(d.Z, 0f, -d.X);
            var tip = p + d * (ArrowLength * 0.5f) + up;
            var innerTip = tip - d * ArmWidth;
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var back = p - d * (ArrowLength * 0.5f) + right * (side * ArrowWidth * 0.5f) + up;
                m.Quad(back, tip, innerTip, back - d * ArmWidth, Vector3.UnitY, ArrowColour);
            }
        }
        return m.ToMesh("Home_Trail");
    }
}
