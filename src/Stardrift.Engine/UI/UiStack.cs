using System.Numerics;
using Stardrift.Engine.Core;

namespace Stardrift.Engine.UI;

/// <summary>
/// Lays a parent's elements out in a row or a column, one after another a gap apart, in reading order
/// (left to right, top to bottom). The stack's anchor says where it sits in the parent and aligns it:
/// on <see cref="UiBuilder.TopRight"/> a row ends at the right edge and its entries line up along the
/// top; a centre anchor centres the whole stack on it and its entries across it. Sizes and gaps are
/// reference pixels, so a stack grows with the canvas scale, the player's text size included.
/// </summary>
public sealed class UiStack
{
    private readonly GameObject parent;
    private readonly Vector2 anchor;
    private readonly Vector2 offset;
    private readonly float gap;
    private readonly bool row;
    private readonly List<(UiRect Rect, float Start, float Length)> entries = [];

    private UiStack(GameObject parent, Vector2 anchor, Vector2 offset, float gap, bool row)
    {
        this.parent = parent;
        this.anchor = anchor;
        this.offset = offset;
        this.gap = gap;
        this.row = row;
    }

    /// <summary>Entries left to right, aligned on <paramref name="anchor"/> + <paramref name="offset"/>.</summary>
    public static UiStack Row(GameObject parent, Vector2 anchor, Vector2 offset, float gap) => new(parent, anchor, offset, gap, row: true);

    /// <summary>Entries top to bottom, aligned on <paramref name="anchor"/> + <paramref name="offset"/>.</summary>
    public static UiStack Column(GameObject parent, Vector2 anchor, Vector2 offset, float gap) => new(parent, anchor, offset, gap, row: false);

    /// <summary>The entries, the gaps between them and the room left by <see cref="Space"/>.</summary>
    public float Length { get; private set; }

    private float Next => entries.Count == 0 ? Length : Length + gap;

    /// <summary>A new child of the parent as the stack's next entry.</summary>
    public GameObject Add(string name, Vector2 size)
    {
        var go = parent.AddChild(name);
        Take(go.AddComponent<UiRect>(), size);
        return go;
    }

    /// <summary>Extra room before the next entry, on top of the gap.</summary>
    public UiStack Space(float room)
    {
        Length += room;
        return this;
    }

    private void Take(UiRect rect, Vector2 size)
    {
        var along = row ? size.X : size.Y;
        var start = Next;
        entries.Add((rect, start, along));
        Length = start + along;
        rect.SizeDelta = size;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        // The whole stack moves as it grows: its point at the anchor's fraction stays on the anchor.
        foreach (var (r, s, l) in entries) r.AnchoredPosition = Position(s, l);
    }

    private Vector2 Position(float start, float length)
    {
        var fraction = row ? anchor.X : anchor.Y;
        var at = start - fraction * Length + fraction * length;
        return row ? offset with { X = offset.X + at } : offset with { Y = offset.Y + at };
    }
}
