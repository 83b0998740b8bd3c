using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Materials;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Ghost;

/// <summary>
/// The ghost car and the run it races: a car template stripped to a silent, untouchable, translucent
/// shell, posed exactly at one recorded frame per physics step (the recorder steps it). A level may
/// hold two, each with its own car, tint and run (the own best and the world record together).
/// </summary>
public sealed class GhostReplay : GameBehaviour
{
    public const string PersonalBestName = "Personal best";
    /// <summary>The own best's ghost: the ghost shader's own blue.</summary>
    public static readonly Color PersonalTint = GameMaterials.GhostTint;
    /// <summary>The world record's ghost: gold, like the record's time on the HUD.</summary>
    public static readonly Color RecordTint = new(1f, 0.78f, 0.25f, 0.42f);
    /// <summary>The ladder's rival: blue, apart from the own best's and the record's.</summary>
    public static readonly Color RivalTint = new(0.45f, 0.75f, 1f, 0.42f);

    /// <summary>Whose run it is, on the tag over the ghost car: "Personal best" or the record holder's name.</summary>
    public string Title { get; set; } = "";
    /// <summary>The colour the ghost car was built in.</summary>
    public Color Tint { get; private set; } = PersonalTint;

    /// <summary>The run raced: own best or world record; null while there is none.</summary>
    public IReadOnlyList<GhostFrame>? Frames { get; private set; }
    /// <summary>The frame the ghost car shows; past the end it keeps the last pose.</summary>
    public int Index { get; private set; }
    public GameObject? GhostCar { get; private set; }

    /// <summary>Races <paramref name="frames"/> from now on; the ghost goes on from the current index.</summary>
    public void Race(IReadOnlyList<GhostFrame> frames) => Frames = frames;

    /// <summary>A new recording began: the ghost starts again with it.</summary>
    public void Restart() => Index = 0;

    /// <summary>The ghost car shown at the run's first frame, where it waits for the start; the next step is frame 1.</summary>
    public void PoseAtStart()
    {
        Restart();
        if (Frames is not { Count: > 0 } frames || !GhostCar.Exists()) return;
        if (!GhostCar!.ActiveSelf) GhostCar.SetActive(true);
        GhostCar.Transform.SetPositionAndRotation(frames[0].Position, frames[0].Rotation);
    }

    /// <summary>One frame on; the first pose after <see cref="Restart"/> is frame 1.</summary>
    public void Advance()
    {
        if (Frames is not { Count: > 0 } frames) return;
        Index++;
        if (Index >= frames.Count || !GhostCar.Exists()) return;
        // Hidden until its first pose, so it never flashes at the template's origin.
        if (!GhostCar!.ActiveSelf) GhostCar.SetActive(true);
        var f = frames[Index];
        GhostCar.Transform.SetPositionAndRotation(f.Position, f.Rotation);
    }

    /// <summary>Builds the ghost car from car <paramref name="carUsed"/>'s template, tinted; one per replay.</summary>
    public void Build(int carUsed, Color? tint = null)
    {
        if (GhostCar.Exists()) return;
        if (!CarTemplate.IsCar(carUsed) || !Runtime.Resources.HasTemplate(CarTemplate.Name(carUsed)))
        {
            Log.Write($"Car {carUsed} does not exist, racing car 1");
            carUsed = 1;
        }
        var go = Runtime.Resources.BuildTemplate(CarTemplate.Name(carUsed));
        go.Tag = CarTemplate.GhostTag;
        go.SetActive(false);
        Scene.Add(go);
        GhostCar = go;
        MakeReplayOnly(go);
        // A ghost never touches anyone: every collider off, not only the body's.
        foreach (var c in go.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;

        if (go.Transform.ChildCount > 0) Destroy(go.Transform.GetChild(CarTemplate.EngineSoundChild).GameObject);
        var ghostMaterial = Runtime.Resources.HasMaterial(GameMaterials.Ghost) ? Runtime.Resources.LoadMaterial(GameMaterials.Ghost) : null;
        if (tint is { } t) Tint = t;
        if (ghostMaterial is not null && tint is not null) ghostMaterial.Color = Tint;
        // Destruction waits for the frame's end, so every child that was there is visited.
        foreach (var child in go.Transform.Children.ToArray())
        {
            var name = child.GameObject.Name;
            if (name is "Dust" or "wheels" or "WildFire" || name.Contains("Interior") || name.Contains("break"))
            {
                Destroy(child.GameObject);
            }
            else if (name.Contains("Body"))
            {
                if (child.GameObject.GetComponent<Collider>() is { } col) col.Enabled = false;
                Paint(child.GameObject, ghostMaterial);
            }
            else if (name.Contains("Taillight") || name.Contains("Headlight"))
            {
                Destroy(child.GameObject);
            }
            else if (name.Contains("Matte") || name is CarTemplate.WheelBackLeft or CarTemplate.WheelBackRight or CarTemplate.WheelFrontLeft or CarTemplate.WheelFrontRight)
            {
                Paint(child.GameObject, ghostMaterial);
            }
        }
    }

    /// <summary>A replayed car is posed, not simulated.</summary>
    public static void MakeReplayOnly(GameObject go)
    {
        if (go.GetComponent<VehicleController>() is { } controller) controller.Enabled = false;
        if (go.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
    }

    private static void Paint(GameObject go, Material? material)
    {
        if (material is null) return;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material = material.Clone();
    }
}
