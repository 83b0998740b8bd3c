using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;

namespace Stardrift.Game.Scenes;

/// <summary>
/// Kate's face for the speech panels away from the garage, drawn from plain shapes in her model's
/// colours: auburn hair and ponytail, red bandana, teal overalls over a white shirt.
/// </summary>
public static class KatePortrait
{
    public const string Name = "KATE";

    private static readonly Color Frame = new(0.16f, 0.22f, 0.34f);
    private static readonly Sprite Round = Sprites.Circle;
    private static readonly Sprite Rounded = Sprites.Rounded;
    private static readonly Sprite Box = Sprites.Box;

    /// <summary>A square portrait of <paramref name="size"/> reference pixels, its middle at <paramref name="offset"/> from the parent's left middle.</summary>
    public static GameObject Build(GameObject parent, Vector2 offset, float size = 112f)
    {
        var root = parent.Element("Portrait", UiBuilder.MiddleLeft, offset, new Vector2(size, size), UiBuilder.MiddleLeft);
        root.WithImage(Rounded, Frame, raycast: false);
        var k = size / 112f;
        void Part(string name, Sprite sprite, float x, float y, float w, float h, Color colour) =>
            root.Element(name, UiBuilder.Center, new Vector2(x, y) * k, new Vector2(w, h) * k, UiBuilder.Center).WithImage(sprite, colour, raycast: false);

        Part("Ponytail", Rounded, 32f, 6f, 18f, 38f, KateModel.Hair);
        Part("Hair", Round, 0f, -8f, 74f, 74f, KateModel.Hair);
        Part("Overalls", Rounded, 0f, 44f, 82f, 32f, KateModel.Overalls);
        Part("Shirt", Rounded, 0f, 30f, 34f, 12f, KateModel.Shirt);
        Part("Bib", Box, 0f, 44f, 26f, 18f, KateModel.OverallsDark);
        Part("Neck", Box, 0f, 22f, 16f, 12f, KateModel.Skin);
        Part("Face", Round, 0f, -2f, 54f, 54f, KateModel.Skin);
        Part("Bandana", Rounded, 0f, -27f, 62f, 14f, KateModel.Bandana);
        Part("EyeLeft", Round, -10f, -3f, 7f, 7f, KateModel.Eyes);
        Part("EyeRight", Round, 10f, -3f, 7f, 7f, KateModel.Eyes);
        Part("Smile", Rounded, 0f, 12f, 16f, 4f, KateModel.Mouth);
        return root;
    }
}
