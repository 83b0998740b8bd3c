using System.Numerics;
using System.Runtime.InteropServices;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;

namespace Stardrift.Engine.UI;

/// <summary>
/// Routes the pointer and hotkeys to the UI: the topmost element under the pointer that catches it
/// decides which button, slider or text input gets the press.
/// </summary>
public sealed class UiSystem(Runtime runtime)
{
    private readonly List<UiRect> drawOrder = [];
    private readonly List<UiNode> tree = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<Button> buttons = [];
    private readonly List<Canvas> allCanvases = [];
    private Scene? treeScene;
    private int treeVersion;
    private Scene? listScene;
    private int listVersion;
    private Selectable? pressed;
    private TextInput? focused;
    private readonly HashSet<Button> heldByKey = [];

    private float scale = 1f;

    /// <summary>The player's interface size: every canvas is drawn this much larger (1 as designed).</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>
    /// Something takes the next key itself (a key being rebound): the focus moves and hotkeys leave
    /// the keys alone meanwhile.
    /// </summary>
    public bool KeysCaptured { get; set; }

    /// <summary>The focus moved by keys and a pad over the shown menu screen.</summary>
    public FocusNavigator Navigator { get; } = new(runtime);

    /// <summary>The pointer is over a UI element that catches it (a finger on a control is not a tap on the world).</summary>
    public bool IsPointerOverUi { get; private set; }
    public Selectable? Hovered { get; private set; }
    public TextInput? FocusedInput => focused;
    /// <summary>The topmost shown modal canvas of this frame, or null.</summary>
    public Canvas? Modal { get; private set; }

    /// <summary>
    /// UI elements of the scene in drawing order: canvases by sort order, then depth first. The tree
    /// walk is kept until the scene's object tree changes; each call only skips what is hidden now
    /// (inactive, being destroyed, or faded out with its children).
    /// </summary>
    public IReadOnlyList<UiRect> CollectDrawOrder(Scene scene)
    {
        if (!ReferenceEquals(scene, treeScene) || treeVersion != scene.HierarchyVersion) RebuildTree(scene);
        drawOrder.Clear();
        var nodes = CollectionsMarshal.AsSpan(tree);
        for (var i = 0; i < nodes.Length;)
        {
            ref readonly var node = ref nodes[i];
            var go = node.Object;
            if (!go.ActiveInHierarchy || go.IsDestroyPending || go.IsDestroyed || node.Rect is { Alpha: <= 0.001f })
            {
                i = node.End;
                continue;
            }
            if (node.Rect is { } rect) drawOrder.Add(rect);
            i++;
        }
        return drawOrder;
    }

    private void RebuildTree(Scene scene)
    {
        treeScene = scene;
        treeVersion = scene.HierarchyVersion;
        tree.Clear();
        canvases.Clear();
        var all = scene.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not Canvas c || c.IsDestroyed) continue;
            // A canvas inside another is drawn as part of it.
            if (c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is not null) continue;
            // Stable by sort order: equal orders keep creation order.
            var at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder) at--;
            canvases.Insert(at, c);
        }
        foreach (var c in canvases) AddNode(c.Transform);
    }

    private void AddNode(Transform t)
    {
        var index = tree.Count;
        tree.Add(new UiNode(t.GameObject, t.GameObject.GetComponent<UiRect>(), 0));
        foreach (var child in t.Children) AddNode(child);
        tree[index] = tree[index] with { End = tree.Count };
    }

    /// <summary>One object of a UI tree in walk order; <see cref="End"/> is the index just past its descendants.</summary>
    private readonly record struct UiNode(GameObject Object, UiRect? Rect, int End);

    /// <summary>The top element under <paramref name="point"/> that catches the pointer, or null.</summary>
    public UiRect? HitTest(Scene scene, Vector2 point)
    {
        var order = CollectDrawOrder(scene);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var r = order[i];
            if (!CatchesPointer(r)) continue;
            if (r.EffectiveAlpha < 0.5f) continue;
            if (r.DrawnRect.Contains(point)) return r;
        }
        return null;
    }

    private static bool CatchesPointer(UiRect r)
    {
        var comps = r.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic { RaycastTarget: true } g && g.Enabled) return true;
            if (c is Selectable s && s.Enabled) return true;
        }
        return false;
    }

    public void Focus(TextInput? input)
    {
        if (focused == input) return;
        if (focused is not null)
        {
            focused.IsFocused = false;
            focused.OnEndEdit.Invoke(focused.Text);
        }
        focused = input;
        if (input is not null) input.IsFocused = true;
    }

    internal void ProcessInput(Scene scene)
    {
        var input = runtime.Input;
        Modal = TopModal(scene);
        if (focused is not null && !ReachesKeyboard(focused)) Focus(null);
        var hit = HitTest(scene, input.MousePosition);
        IsPointerOverUi = hit is not null;
        Hovered = hit?.GameObject.GetComponentInParent<Selectable>() is { Interactable: true } s ? s : null;

        var down = input.GetMouseButtonDown(0);
        var up = input.GetMouseButtonUp(0);
        var held = input.GetMouseButton(0);
        // Both edges in one frame: held now, the release came first (it ends the earlier press); up
        // now, the press came first (a click within the frame).
        if (up && down && held) ReleasePressed();
        if (down)
        {
            var target = Hovered;
            if (target is TextInput ti) Focus(ti);
            else Focus(null);
            pressed = target;
            Navigator.Focus(target);
            switch (target)
            {
                case Button b: b.Press(); break;
                case Slider sl: sl.IsPressed = true; Drag(sl, input.MousePosition); break;
            }
        }
        else if (held && pressed is Slider slider && slider.IsActiveAndEnabled)
        {
            Drag(slider, input.MousePosition);
        }
        if (up && !held) ReleasePressed();
        if (pressed is Button { IsActiveAndEnabled: false } gone)
        {
            // A held control that got hidden lets go, so the car is not left accelerating.
            gone.Release(click: false);
            pressed = null;
        }

        if (KeysCaptured) return;
        Navigator.Step(scene, this);
        Hotkeys(scene, input);
        Typing(input);
    }

    private void ReleasePressed()
    {
        if (pressed is null) return;
        var over = Hovered == pressed;
        if (pressed is Button b) b.Release(click: over);
        else pressed.IsPressed = false;
        pressed = null;
    }

    internal void Update(Scene scene)
    {
        if (focused is { IsActiveAndEnabled: false }) Focus(null);
    }

    private Canvas? TopModal(Scene scene)
    {
        Canvas? top = null;
        var all = Lists(scene).allCanvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.Modal || c.IsDestroyed || !c.GameObject.ActiveInHierarchy || c.GameObject.IsDestroyPending) continue;
            if (c.GetComponent<UiRect>() is { Alpha: <= 0.001f }) continue;
            if (top is null || c.SortOrder >= top.SortOrder) top = c;
        }
        return top;
    }

    /// <summary>False for a component below the shown modal canvas.</summary>
    public bool ReachesKeyboard(Component c) => Modal is null || c.GameObject.GetComponentInParent<Canvas>() == Modal;

    /// <summary>The scene's buttons and canvases, gathered again only when components join or leave.</summary>
    private UiSystem Lists(Scene scene)
    {
        if (ReferenceEquals(scene, listScene) && listVersion == scene.ComponentVersion) return this;
        listScene = scene;
        listVersion = scene.ComponentVersion;
        buttons.Clear();
        allCanvases.Clear();
        var all = scene.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is Button button) buttons.Add(button);
            else if (all[i] is Canvas canvas) allCanvases.Add(canvas);
        }
        return this;
    }

    private void Hotkeys(Scene scene, Input input)
    {
        var buttons = Lists(scene).buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] is not { Hotkey: not Key.None } b || b.IsDestroyed) continue;
            if (focused is not null && b.Hotkey is >= Key.A and <= Key.Z) continue;
            var down = input.GetKeyDown(b.Hotkey);
            if (!down && !heldByKey.Contains(b)) continue;
            var usable = b.IsActiveAndEnabled && b.Interactable && ReachesKeyboard(b) && !InClosedPanel(b) && Navigator.LetsHotkeyThrough(b);
            if (down && usable && !b.IsPressed)
            {
                b.Press();
                heldByKey.Add(b);
            }
            // Not "else": a key tapped within one frame presses and clicks in that frame.
            if (heldByKey.Contains(b) && (!input.GetKey(b.Hotkey) || !usable))
            {
                heldByKey.Remove(b);
                b.Release(click: usable);
            }
        }
        heldByKey.RemoveWhere(static b => b.IsDestroyed);
    }

    // A closed panel stays active while it fades, and some stay active closed (a level's result card
    // until the finish): its keys must not reach a card the player cannot see. Faded-out driving
    // buttons are no panel and keep their keys.
    private static bool InClosedPanel(Button b)
    {
        for (var t = b.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiPanel>() is { IsOpen: false }) return true;
        }
        return false;
    }

    private void Typing(Input input)
    {
        if (focused is null) return;
        foreach (var ch in input.TypedChars)
        {
            if (!char.IsControl(ch)) focused.Text += ch;
        }
        if (input.GetKeyDown(Key.Backspace) && focused.Text.Length > 0) focused.Text = focused.Text[..^1];
        if (input.GetKeyDown(Key.Enter)) Focus(null);
    }

    private static void Drag(Slider s, Vector2 p)
    {
        if (!s.Interactable) return;
        var r = s.GameObject.GetComponent<UiRect>()!.DrawnRect;
        var t = r.Width <= 0 ? 0 : Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
        s.Value = s.MinValue + t * (s.MaxValue - s.MinValue);
    }
}
