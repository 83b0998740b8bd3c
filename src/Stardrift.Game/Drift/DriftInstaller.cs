using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Economy;
using Stardrift.Game.Scenes;

namespace Stardrift.Game.Drift;

/// <summary>Adds the skid marks object and the drift score to a level scene; the home world takes the skid marks alone.</summary>
public static class DriftInstaller
{
    public const string SkidClip = "skid";
    public const string SkidMaterial = "Skidmarks";

    /// <summary>How much larger the drift pop-up is drawn than the rest of the HUD.</summary>
    public const float PopupScale = 1.6f;

    /// <summary>How far a level's visible road ribbon lies above the road's collider surface.</summary>
    public const float RoadRibbonLift = 0.03f;

    /// <summary>The drift score (paid into the wallet the time trial adds next) and the skid marks.</summary>
    public static void Install(LevelSceneContext level)
    {
        var drift = AddDriftScore(level.Scene, level.HudTop);
        drift.Wallet = level.Wallet;
        level.DriftScore = drift;
        // Marks are laid on the colliders; the strips are drawn lifted onto the visible road.
        level.Skidmarks = AddSkidmarks(level.Scene, drift, RoadRibbonLift);
    }

    /// <summary>
    /// The scene's skid marks: an object tagged "Skidmarks" with the strip mesh and the skid sound,
    /// which loops from the start while only its volume changes. Every scene a car drives in has one.
    /// </summary>
    public static Skidmarks AddSkidmarks(Scene scene, DriftScore? driftScore = null, float drawLift = 0f)
    {
        var go = scene.CreateObject("Skidmarks", new Vector3(0f, drawLift, 0f));
        go.Tag = Skidmarks.ObjectTag;
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var source = go.AddComponent<AudioSource>(s =>
        {
            s.Clip = scene.Runtime.Resources.LoadClip(SkidClip);
            s.Loop = true;
            s.Volume = 0f;
            s.PlayOnAwake = true;
        });
        var resources = scene.Runtime.Resources;
        var material = resources.HasMaterial(SkidMaterial)
            ? resources.LoadMaterial(SkidMaterial)
            : new Material(SkidMaterial, ShaderKind.VertexColor, Color.White) { Transparent = true };
        return go.AddComponent(new Skidmarks { Parts = new SkidmarksParts(material, source, driftScore) });
    }

    /// <summary>The drift score with its "+N" pop-up and "$" total at the top centre of <paramref name="hudTop"/>.</summary>
    public static DriftScore AddDriftScore(Scene scene, GameObject hudTop)
    {
        var group = hudTop.Element("Drift", UiBuilder.TopCenter, new Vector2(0f, 12f), new Vector2(640f, 190f));
        // The run's drift cash on a dark plate, readable over any ground, with its caption.
        var plate = group.Element("DriftPlate", UiBuilder.TopCenter, Vector2.Zero, new Vector2(200f, 46f));
        plate.WithImage(Sprites.Rounded, new Color(0.05f, 0.07f, 0.1f, 0.5f), raycast: false);
        plate.Element("Caption", UiBuilder.TopCenter, new Vector2(0f, 3f), new Vector2(190f, 14f))
            .WithLabel("DRIFT", 12f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.7f), bold: true);
        var total = plate.Element("DriftTotal", UiBuilder.TopCenter, new Vector2(0f, 14f), new Vector2(190f, 30f))
            .WithLabel(Wallet.FormatCash(0), 26f, TextAnchor.MiddleCenter, new Color(1f, 0.75f, 0.3f), bold: true);
        // The pop-up's sizes (13 growing to 70) are counted on a smaller reference screen, so even its
        // first points read clearly: a canvas of its own scales it by 1280/800.
        var popupObject = group.Element("DriftPopup", UiBuilder.TopCenter, new Vector2(0f, 44f / PopupScale), new Vector2(640f / PopupScale, 140f / PopupScale));
        popupObject.AddComponent<Canvas>(c => { c.ReferenceWidth = 1280f / PopupScale; c.ReferenceHeight = 720f / PopupScale; });
        var popup = popupObject.WithLabel("", 13f, TextAnchor.UpperCenter, Color.White, bold: true);
        popup.Enabled = false;

        var go = scene.CreateObject("DriftScore");
        return go.AddComponent<DriftScore>(d =>
        {
            d.ScoreText = popup;
            d.TotalText = total;
        });
    }
}
