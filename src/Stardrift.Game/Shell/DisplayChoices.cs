using Stardrift.Game.Platform;

namespace Stardrift.Game.Shell;

/// <summary>How fast the window draws: at most 60 frames a second, at the display's refresh rate, or as fast as it can.</summary>
public enum FrameCap { Sixty = 0, Display = 1, Uncapped = 2 }

/// <summary>
/// The player's display choices, kept in the preferences: the interface size ("TextSize": 1, 1.1 or
/// 1.2), the frame cap ("FrameCap") and V-sync ("VSync", 1 on, the default). The game applies the size
/// itself; the window follows the other two when <see cref="Version"/> moves.
/// </summary>
public sealed class DisplayChoices(IPreferenceStore prefs)
{
    public const string TextSizeKey = "TextSize";
    public const string FrameCapKey = "FrameCap";
    public const string VSyncKey = "VSync";
    public static readonly float[] TextSizes = [1f, 1.1f, 1.2f];

    public int Version { get; private set; }

    /// <summary>The stored size when it is one of <see cref="TextSizes"/>, else 1.</summary>
    public float TextSize
    {
        get
        {
            var v = prefs.GetFloat(TextSizeKey, 1f);
            return TextSizes.Any(s => MathF.Abs(s - v) < 0.001f) ? v : 1f;
        }
        set
        {
            prefs.SetFloat(TextSizeKey, value);
            Version++;
        }
    }

    public FrameCap FrameCap
    {
        get => prefs.GetInt(FrameCapKey) is var v && Enum.IsDefined((FrameCap)v) ? (FrameCap)v : FrameCap.Sixty;
        set
        {
            prefs.SetInt(FrameCapKey, (int)value);
            Version++;
        }
    }

    public bool VSync
    {
        get => prefs.GetInt(VSyncKey, 1) != 0;
        set
        {
            prefs.SetInt(VSyncKey, value ? 1 : 0);
            Version++;
        }
    }
}
