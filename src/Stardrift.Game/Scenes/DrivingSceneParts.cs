using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Materials;

namespace Stardrift.Game.Scenes;

/// <summary>What every scene the player drives in starts with: the sun, the orthographic main camera and the HUD's groups.</summary>
public static class DrivingSceneParts
{
    /// <summary>The directional sun of the world's look.</summary>
    public static Light Sun(Scene scene, ThemeLook look)
    {
        var sunGo = scene.CreateObject("Sun");
        sunGo.Transform.Rotation = MathUtil.LookRotation(look.SunDirection, Vector3.UnitY);
        return sunGo.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = look.Sun;
            l.Intensity = 1f;
        });
    }

    /// <summary>The main camera, named <paramref name="name"/>, looking at <paramref name="start"/> from the diagonal until the follow camera takes it over.</summary>
    public static (GameObject Object, Camera Camera) MainCamera(Scene scene, string name, Vector3 start, ThemeLook look)
    {
        var camGo = scene.CreateObject(name);
        camGo.Tag = "MainCamera";
        camGo.Transform.Position = start + new Vector3(-5f, 6f, -5f);
        camGo.Transform.LookAt(start);
        var camera = camGo.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 20f;
            // The view reaches below and behind the camera point: an orthographic view sees the
            // ground there too.
            c.NearClip = -200f;
            c.FarClip = 600f;
            c.ClearColor = look.SkyHorizon;
        });
        camGo.AddComponent<AudioListener>();
        return (camGo, camera);
    }

    /// <summary>The HUD canvas and its three screen-filling groups: the top strip, the steering side, the bottom cluster.</summary>
    public static (GameObject Hud, GameObject Top, GameObject Left, GameObject Bottom) Hud(Scene scene)
    {
        var hud = scene.CreateCanvas("HUD", 0);
        return (hud, hud.Fill("HudTop"), hud.Fill("HudLeft"), hud.Fill("HudBottom"));
    }
}
