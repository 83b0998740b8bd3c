using System.Globalization;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;

namespace Stardrift.Game.Run;

/// <summary>
/// The start of every run of a level: the car waits on the start line, held, while 3, 2 and 1 count
/// down a second each, and at GO the clock starts and the car is the player's. The take-over, a reset
/// and the result card's retry all go through it, so the clock never runs before the player can move.
/// Counted in physics steps: the run starts on a step, the same on every machine.
/// </summary>
public sealed class RunCountdown : GameBehaviour
{
    public const int Count = 3;
    /// <summary>One second of physics steps.</summary>
    public const int StepsPerCount = 50;
    public const string GoText = "GO";
    public const float GoShownSeconds = 0.8f;

    public static readonly Color CountColour = Color.White;
    public static readonly Color GoColour = new(0.45f, 1f, 0.4f);

    public LevelClock? Clock { get; set; }
    /// <summary>The big number in the middle of the screen; empty once GO has been shown.</summary>
    public Label? Text { get; set; }
    /// <summary>Shown while there is something to count.</summary>
    public GameObject? Plate { get; set; }

    /// <summary>The car is held on the start line and the clock waits.</summary>
    public bool IsCounting { get; private set; }
    /// <summary>Physics steps of the countdown so far.</summary>
    public int StepsHeld { get; private set; }

    private CarReset? start;
    private float goAt = float.NegativeInfinity;

    /// <summary>From a reset that has just put the car on the start line.</summary>
    public void Begin(CarReset reset)
    {
        start = reset;
        IsCounting = true;
        StepsHeld = 0;
        goAt = float.NegativeInfinity;
        Clock?.HoldForStart();
        Show();
    }

    protected override void FixedUpdate()
    {
        if (!IsCounting) return;
        // Throttle, steering or boost held during the count move nothing.
        start?.HoldAtStart();
        if (++StepsHeld < Count * StepsPerCount) return;
        IsCounting = false;
        goAt = Time.Now;
        start?.Boost?.Refill();
        Clock?.ResetTimer();
    }

    protected override void Update() => Show();

    private void Show()
    {
        if (Text is null) return;
        string text;
        if (IsCounting) text = (Count - StepsHeld / StepsPerCount).ToString(CultureInfo.InvariantCulture);
        else text = Time.Now - goAt < GoShownSeconds ? GoText : "";
        if (Text.Text == text) return;
        Text.Text = text;
        Text.Color = text == GoText ? GoColour : CountColour;
        Plate?.SetActive(text.Length > 0);
    }
}
