using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Car;

/// <summary>Puts the player's car into a scene the way every driving scene does: template, stats, paint.</summary>
public static class PlayerCar
{
    /// <summary>Creates car <paramref name="carId"/> (tagged "Player" by its template) and hands it its stats.</summary>
    public static GameObject Spawn(Scene scene, int carId, Vector3 at, Quaternion rotation, CarStats stats)
    {
        var car = scene.Instantiate(CarTemplate.Name(carId), at, rotation);
        car.GetComponent<VehicleController>()?.Apply(stats);
        return car;
    }

    /// <summary>
    /// Paints the body from "Car{N}Colour" and "Car{N}SpecColour" when present; a malformed code is
    /// logged and leaves the template's colour.
    /// </summary>
    public static void Paint(GameObject car, int carId, Progress progress, DiagnosticLog log)
    {
        if (car.Transform.ChildCount <= CarTemplate.BodyChild) return;
        var body = car.Transform.GetChild(CarTemplate.BodyChild).GameObject.GetComponent<MeshRenderer>();
        Apply(body, progress.BodyColour[carId], CarTemplate.ColorProperty, log);
        Apply(body, progress.SpecColour[carId], CarTemplate.SpecColorProperty, log);
    }

    private static void Apply(MeshRenderer? renderer, TextPreference stored, string property, DiagnosticLog log)
    {
        if (renderer?.Material is null || !stored.IsSet) return;
        var code = stored.Value;
        if (PaintCode.TryParseColor(code, out var color)) renderer.Material.SetColor(property, color);
        else log.Write($"Ignoring malformed paint code '{code}' in {stored.Key}");
    }
}
