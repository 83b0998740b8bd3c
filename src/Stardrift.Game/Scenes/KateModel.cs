/*
 * Assembles a character as a tree of joint objects, each placed relative to its parent: the root
 * holds the pelvis, the pelvis holds the legs and torso, and the torso holds the head and arms.
 * Turning one joint therefore carries everything below it. Build walks that tree from the top,
 * since each call to Joint needs the parent returned by an earlier one. Shapes are drawn in the
 * joint's own space, where the origin is the pivot, so limbs extend down negative y.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Garage;
using Stardrift.Game.Materials;
using Stardrift.Game.Meshes;

namespace Stardrift.Game.Scenes;

/// <summary>
/// Kate, built in code: a jointed low-poly mechanic in teal overalls with a red bandana, about 1.7
/// units tall, facing +Z. Her joints are the objects <see cref="GarageCharacter"/> poses.
/// </summary>
public static class KateModel
{
    public const string ObjectName = "Kate";

    /// <summary>
    /// The internal colours are shared with KatePortrait, so a change here recolours the speech
    /// panel face as well as the model.
    /// </summary>
    internal static readonly Color Overalls = new(0.1f, 0.46f, 0.52f);
    internal static readonly Color OverallsDark = new(0.07f, 0.33f, 0.38f);
    internal static readonly Color Shirt = new(0.93f, 0.91f, 0.86f);
    internal static readonly Color Skin = new(0.93f, 0.73f, 0.58f);
    internal static readonly Color Hair = new(0.5f, 0.17f, 0.08f);
    internal static readonly Color Bandana = new(0.85f, 0.16f, 0.14f);
    private static readonly Color Boots = new(0.25f, 0.16f, 0.1f);
    private static readonly Color Belt = new(0.2f, 0.16f, 0.12f);
    internal static readonly Color Eyes = new(0.12f, 0.1f, 0.1f);
    internal static readonly Color Mouth = new(0.75f, 0.35f, 0.32f);

    public static GarageCharacter Build(Scene scene, Vector3 at, float yaw)
    {
        var root = scene.CreateObject(ObjectName, at);
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        // One material serves all the parts; their colours go into the meshes through the builder,
        // not into the material.
        var material = scene.Runtime.Resources.LoadMaterial(GameMaterials.VertexLit);

        var pelvis = Joint(root, GarageCharacter.Pelvis, new Vector3(0f, 0.97f, 0f), material, m =>
        {
            m.Box(new Vector3(0f, -0.03f, 0f), new Vector3(0.34f, 0.2f, 0.21f), Overalls);
            m.Box(new Vector3(0f, 0.07f, 0f), new Vector3(0.35f, 0.05f, 0.22f), Belt);
        });
        // Side is the sign of x, so the left hip sits at -0.095 and the right at 0.095.
        foreach (var side in new[] { -1f, 1f })
        {
            var left = side < 0f;
            var leg = Joint(pelvis, left ? GarageCharacter.LegLeft : GarageCharacter.LegRight, new Vector3(0.095f * side, -0.08f, 0f), material,
                m => m.Box(new Vector3(0f, -0.22f, 0f), new Vector3(0.15f, 0.46f, 0.16f), Overalls));
            // Heights add up down the chain: 0.97 - 0.08 - 0.44 puts the knee at 0.45, and the
            // boot's centre 0.415 lower is at 0.035, close to the root's own level. Changing one
            // offset means adjusting the others, or the feet float or sink.
            Joint(leg, left ? GarageCharacter.ShinLeft : GarageCharacter.ShinRight, new Vector3(0f, -0.44f, 0f), material, m =>
            {
                m.Box(new Vector3(0f, -0.19f, 0f), new Vector3(0.13f, 0.4f, 0.14f), OverallsDark);
                m.Box(new Vector3(0f, -0.415f, 0.045f), new Vector3(0.145f, 0.11f, 0.27f), Boots);
            });
        }

        var torso = Joint(pelvis, GarageCharacter.Torso, new Vector3(0f, 0.09f, 0f), material, m =>
        {
            m.Tapered(Vector3.Zero, new Vector2(0.34f, 0.2f), new Vector2(0.4f, 0.22f), 0.5f, 0f, Overalls);
            // Shirt shows above the bib and at the shoulders.
            m.Box(new Vector3(0f, 0.47f, 0f), new Vector3(0.41f, 0.07f, 0.23f), Shirt);
            // At this height the tapered body is about 0.212 deep, so its front is near z 0.106;
            // centred there, the bib is half sunk and stands out by 0.01.
            m.Box(new Vector3(0f, 0.3f, 0.106f), new Vector3(0.2f, 0.22f, 0.02f), OverallsDark);
            m.Box(new Vector3(-0.11f, 0.37f, 0.105f), new Vector3(0.04f, 0.26f, 0.02f), Shirt);
            m.Box(new Vector3(0.11f, 0.37f, 0.105f), new Vector3(0.04f, 0.26f, 0.02f), Shirt);
        });

        Joint(torso, GarageCharacter.Head, new Vector3(0f, 0.52f, 0f), material, m =>
        {
            m.CylinderY(Vector3.Zero, 0.05f, 0.05f, 0.08f, 8, Skin);
            m.Blob(new Vector3(0f, 0.17f, 0.01f), new Vector3(0.105f, 0.125f, 0.115f), Skin, rings: 5, segments: 10);
            m.Blob(new Vector3(0f, 0.215f, -0.03f), new Vector3(0.118f, 0.11f, 0.118f), Hair, rings: 4, segments: 10);
            m.Blob(new Vector3(0f, 0.14f, -0.085f), new Vector3(0.1f, 0.1f, 0.06f), Hair, rings: 3, segments: 8);
            m.Blob(new Vector3(0f, 0.16f, -0.17f), new Vector3(0.045f, 0.11f, 0.045f), Hair, rings: 3, segments: 6);
            m.Box(new Vector3(0f, 0.255f, -0.005f), new Vector3(0.235f, 0.045f, 0.245f), Bandana);
            // The face curves back to about z 0.115 here, while the eye's front reaches 0.122.
            // Moved back by 0.01, the eyes would vanish inside the head.
            m.Box(new Vector3(-0.04f, 0.185f, 0.117f), new Vector3(0.026f, 0.022f, 0.01f), Eyes);
            m.Box(new Vector3(0.04f, 0.185f, 0.117f), new Vector3(0.026f, 0.022f, 0.01f), Eyes);
            m.Box(new Vector3(0f, 0.125f, 0.118f), new Vector3(0.05f, 0.012f, 0.008f), Mouth);
        });

        foreach (var side in new[] { -1f, 1f })
        {
            var left = side < 0f;
            var arm = Joint(torso, left ? GarageCharacter.ArmLeft : GarageCharacter.ArmRight, new Vector3(0.225f * side, 0.45f, 0f), material, m =>
            {
                // Centred on the pivot, this ball keeps the shoulder filled whichever way the arm
                // swings.
                m.Blob(Vector3.Zero, new Vector3(0.065f, 0.06f, 0.065f), Shirt, rings: 3, segments: 6);
                m.Box(new Vector3(0f, -0.14f, 0f), new Vector3(0.1f, 0.28f, 0.11f), Shirt);
            });
            Joint(arm, left ? GarageCharacter.ForearmLeft : GarageCharacter.ForearmRight, new Vector3(0f, -0.29f, 0f), material, m =>
            {
                m.Box(new Vector3(0f, -0.12f, 0f), new Vector3(0.085f, 0.25f, 0.09f), Skin);
                m.Blob(new Vector3(0f, -0.28f, 0.005f), new Vector3(0.05f, 0.065f, 0.04f), Skin, rings: 3, segments: 6);
            });
        }

        // Added after the joints, so the whole tree is in place by the time the character
        // component exists.
        root.AddComponent<Animator>();
        return root.AddComponent<GarageCharacter>();
    }

    /// <summary>
    /// Runs the shape callback at once on a fresh builder, then puts the mesh on a child named
    /// after the joint plus "Mesh". The returned joint carries only the transform, and it is what
    /// further joints must be parented to.
    /// </summary>
    private static GameObject Joint(GameObject parent, string name, Vector3 at, Material material, Action<MeshBuilder> shape)
    {
        var joint = parent.AddChild(name, at);
        var mb = new MeshBuilder();
        shape(mb);
        var mesh = joint.AddChild(name + "Mesh");
        mesh.AddComponent<MeshFilter>(f => f.Mesh = mb.ToMesh(name));
        mesh.AddComponent<MeshRenderer>(r => r.Material = material);
        return joint;
    }
}
