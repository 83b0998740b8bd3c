using Stardrift.Game.Core;
using Stardrift.Game.Preferences;

namespace Stardrift.Game.Shell;

/// <summary>How fast the window draws: at most 60 frames a second, at the display's refresh rate, or as fast as it can.</summary>
public enum FrameCap { Sixty = 0, Display = 1, Uncapped = 2 }

/// <summary>
/// The player's display choices, kept in the preferences: the interface size ("TextSize": 1, 1.1 or
/// 1.2), the frame cap ("FrameCap") and V-sync ("VSync", 1 on, the default). The game applies the size
/// itself; the window follows the other two when <see cref="Version"/> moves.
/// </summary>
public sealed class DisplayChoices
{
    public const string TextSizeKey = PrefKeys.TextSize;
    public const string FrameCapKey = PrefKeys.FrameCap;
    public const string VSyncKey = PrefKeys.VSync;
    public static readonly float[] TextSizes = [1f, 1.1f, 1.2f];

    private readonly Settings settings;

    public DisplayChoices(Settings settings)
    {
        this.settings = settings;
        settings.TextSize.Changed += _ => Version++;
        settings.FrameCap.Changed += _ => Version++;
        settings.VSync.Changed += _ => Version++;
    }

    /// <summary>Moves with every write of the three keys through the settings.</summary>
    public int Version { get; private set; }

    /// <summary>The stored size when it is one of <see cref="TextSizes"/>, else 1.</summary>
    public float TextSize
    {
        get
        {
            var v = settings.TextSize.Value;
            return TextSizes.Any(s => MathF.Abs(s - v) < 0.001f) ? v : 1f;
        }
        set => settings.TextSize.Set(value);
    }

    public FrameCap FrameCap
    {
        get => settings.FrameCap.Value is var v && Enum.IsDefined((FrameCap)v) ? (FrameCap)v : FrameCap.Sixty;
        set => settings.FrameCap.Set((int)value);
    }

    public bool VSync
    {
        get => settings.VSync.Value != 0;
        set => settings.VSync.Set(value ? 1 : 0);
    }
}
