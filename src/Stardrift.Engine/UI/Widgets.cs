using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Rendering;

namespace Stardrift.Engine.UI;

/// <summary>A named picture. Names matter to game logic (for example "star_glow"), shapes to the renderer.</summary>
public sealed record Sprite(string Name, SpriteShape Shape, Color Tint = default)
{
    /// <summary>Colour baked into the picture, multiplied by the image colour; default white.</summary>
    public Color BaseColor => Tint == default ? Color.White : Tint;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360, Radial180 }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Base of what the UI draws.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Catches the pointer (and so blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    private float fillAmount = 1f;
    /// <summary>0..1; values outside are clamped when set, as an image does.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Radial fills start at the top and run clockwise unless this is set.</summary>
    public bool FillCounterClockwise { get; set; }
}

/// <summary>A text label. Rich text understands &lt;color=name&gt; and &lt;color=#RRGGBB&gt; … &lt;/color&gt;.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Dark drop shadow behind the glyphs, for text over the 3-D view.</summary>
    public bool Shadow { get; set; } = true;

    public Label() => RaycastTarget = false;
}

/// <summary>Something the pointer can press.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The pointer is held on it right now.</summary>
    public bool IsPressed { get; internal set; }
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();
    /// <summary>Pointer went down on the button (held controls).</summary>
    public UiEvent OnPress { get; } = new();
    /// <summary>Pointer came up after pressing the button, wherever it is now.</summary>
    public UiEvent OnRelease { get; } = new();
    /// <summary>A key that works the button like the pointer does (held = pressed).</summary>
    public Key Hotkey { get; set; }
    /// <summary>Shown next to the button on the desktop (for example "Space").</summary>
    public string? HotkeyHint { get; set; }

    public void Press()
    {
        if (!Interactable || IsPressed) return;
        IsPressed = true;
        OnPress.Invoke();
    }

    /// <summary>Releases; a release over the button (or a scripted one) is also a click.</summary>
    public void Release(bool click = true)
    {
        if (!IsPressed) return;
        IsPressed = false;
        OnRelease.Invoke();
        if (click && Interactable) OnClick.Invoke();
    }

    /// <summary>Press and release at once.</summary>
    public void Click()
    {
        Press();
        Release();
    }
}

public sealed class Slider : Selectable
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public UiEvent<float> OnValueChanged { get; } = new();
    public Color TrackColor { get; set; } = new(0.15f, 0.17f, 0.22f, 0.9f);
    public Color FillColor { get; set; } = new(1f, 0.6f, 0.1f);
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Setting notifies the listeners only when the value actually changes.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float v) => value = Math.Clamp(v, MinValue, MaxValue);
}

public sealed class TextInput : Selectable
{
    private string text = "";

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; } = 16;
    public float FontSize { get; set; } = 26f;
    public bool IsFocused { get; internal set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == text) return;
            text = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void Focus() => Runtime.Ui.Focus(this);
}

/// <summary>Bool flags and a named state; panels read the flag "IsDisplayed".</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    public string State { get; private set; } = "Idle";
    public event Action<string, bool>? BoolChanged;

    public void SetBool(string name, bool value)
    {
        bools.TryGetValue(name, out var old);
        bools[name] = value;
        if (old != value) BoolChanged?.Invoke(name, value);
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void Play(string state) => State = state;
}

/// <summary>
/// Opens and closes a panel by its animator's "IsDisplayed" flag: a short pop and fade. A closed panel
/// is not drawn and catches no pointer.
/// </summary>
public sealed class UiPanel : Component
{
    public const string DisplayedFlag = "IsDisplayed";

    private Animator animator = null!;
    private UiRect rect = null!;

    /// <summary>0 closed .. 1 open.</summary>
    public float Openness { get; private set; }
    public float Seconds { get; set; } = 0.22f;
    public bool IsOpen => animator.GetBool(DisplayedFlag);

    protected internal override void Awake()
    {
        animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        rect = GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();
        Apply();
    }

    // Panels open and close over a paused game too (the pause menu's own).
    protected internal override bool UpdatesWhilePaused => true;

    protected internal override void Update()
    {
        var target = IsOpen ? 1f : 0f;
        var step = Time.UnscaledDelta / MathF.Max(0.01f, Seconds);
        Openness = target > Openness ? MathF.Min(target, Openness + step) : MathF.Max(target, Openness - step);
        Apply();
    }

    private void Apply()
    {
        var eased = 1f - (1f - Openness) * (1f - Openness);
        rect.Alpha = eased;
        rect.Scale = 0.85f + 0.15f * eased;
    }
}

/// <summary>Splits rich text into coloured runs.</summary>
public static class RichText
{
    public readonly record struct Run(string Text, Color Color);

    public static List<Run> Parse(string text, Color baseColor)
    {
        var runs = new List<Run>();
        var stack = new Stack<Color>();
        var color = baseColor;
        var i = 0;
        var start = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    Color parsed = default;
                    var isOpen = tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParse(tag[6..].Trim('"', '\''), out parsed);
                    var isClose = tag.Equals("/color", StringComparison.OrdinalIgnoreCase);
                    if (isOpen || isClose)
                    {
                        if (i > start) runs.Add(new Run(text[start..i], color));
                        if (isOpen)
                        {
                            stack.Push(color);
                            color = parsed with { A = parsed.A * baseColor.A };
                        }
                        else if (stack.Count > 0)
                        {
                            color = stack.Pop();
                        }
                        i = close + 1;
                        start = i;
                        continue;
                    }
                }
            }
            i++;
        }
        if (start < text.Length) runs.Add(new Run(text[start..], color));
        return runs;
    }

    /// <summary>The text without colour tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));
}
