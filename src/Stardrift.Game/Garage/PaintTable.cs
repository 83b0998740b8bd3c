using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;

namespace Stardrift.Game.Garage;

/// <summary>One colour of the paint shop for one layer: its name as stored and its paint code.</summary>
public sealed record PaintColour(string Name, string Code, PaintLayer Layer)
{
    public Color Color => PaintCode.TryParseColor(Code, out var c) ? c : Color.White;

    /// <summary>How the shop names it: "Blue paint", "Blue highlight".</summary>
    public string Caption => Layer == PaintLayer.Specular ? Name[..^PaintTable.SpecularSuffix.Length] + " highlight" : Name + " paint";
}

/// <summary>
/// The eleven colours of the paint shop, each as a body colour ("Blue") and a specular colour
/// ("BlueSpec") with the same paint code. A body colour costs 250, a specular colour 500, on any car.
/// </summary>
public static class PaintTable
{
    public const int BodyPrice = 250;
    public const int SpecularPrice = 500;
    public const string SpecularSuffix = "Spec";

    private static readonly (string Name, string Code)[] Rows =
    [
        ("Red", "205000000"),
        ("Orange", "255161000"),
        ("Yellow", "255236000"),
        ("Green", "000168019"),
        ("Blue", "000102169"),
        ("Purple", "156000255"),
        ("Pink", "255000184"),
        ("Brown", "154048000"),
        ("White", "255255255"),
        ("Silver", "133133133"),
        ("Black", "000000000"),
    ];

    public static readonly IReadOnlyList<PaintColour> Body = Rows.Select(r => new PaintColour(r.Name, r.Code, PaintLayer.Body)).ToArray();
    public static readonly IReadOnlyList<PaintColour> Specular = Rows.Select(r => new PaintColour(r.Name + SpecularSuffix, r.Code, PaintLayer.Specular)).ToArray();

    public static IReadOnlyList<PaintColour> Of(PaintLayer layer) => layer == PaintLayer.Specular ? Specular : Body;

    /// <summary>The colour of that name in that layer's table, or null.</summary>
    public static PaintColour? Find(PaintLayer layer, string name) => Of(layer).FirstOrDefault(c => c.Name == name);

    public static int Price(PaintLayer layer) => layer == PaintLayer.Specular ? SpecularPrice : BodyPrice;

    public static string Property(PaintLayer layer) => layer == PaintLayer.Specular ? CarTemplate.SpecColorProperty : CarTemplate.ColorProperty;
}
