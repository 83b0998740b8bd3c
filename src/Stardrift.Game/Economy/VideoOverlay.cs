/*
 * Builds a full-screen video scene out of interface elements and runs it against a clock until one
 * result goes back to the caller. Build creates the canvas, hands the moving parts and the
 * callback to the component, and draws the first picture. From then on Update advances the elapsed
 * time and either ends the video or has Show redraw it, and Show works out the whole picture from
 * that elapsed time alone. Update, the close button and OnDestroy can each end the video, and they
 * share one flag that lets only the first of them answer.
 */
using System.Globalization;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.InputSystem;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Materials;
using Stardrift.Game.Platform;

namespace Stardrift.Game.Economy;

/// <summary>
/// The local provider's video: a short animated advert for the hypercar over the whole screen, a
/// countdown to the reward and a close button. It reports once: Finished when the time runs out,
/// Skipped when closed early (button or Esc), Failed when it goes with its scene.
/// </summary>
public sealed class VideoOverlay : Component
{
    public const string ObjectName = "VideoOverlay";
    public const string CloseButtonName = "VideoClose";
    public const int SortOrder = 500;

    private static readonly string[] Captions =
    [
        "THE STARDRIFT HYPERCAR",
        "TOP OF EVERY BAR",
        "NOW IN KATE'S GARAGE",
    ];

    private Action<VideoResult>? closed;
    private float elapsed;
    /// <summary>
    /// Set once and never cleared. It stops Update and keeps a second result from reaching the
    /// callback.
    /// </summary>
    private bool reported;

    public float Seconds { get; private set; }
    public float Remaining => MathF.Max(0f, Seconds - elapsed);
    public bool TestMode { get; private set; }

    /// <summary>
    /// These parts stay null until Build fills them in, and Show uses them unchecked, so an overlay
    /// has to be made through Build.
    /// </summary>
    private Label countdown = null!;
    private Label caption = null!;
    private Image progress = null!;
    private UiRect car = null!;
    private UiRect[] stripes = [];
    private UiRect[] stars = [];

    public static VideoOverlay Build(Scene scene, float seconds, bool testMode, Action<VideoResult> closed)
    {
        var canvas = scene.CreateCanvas(ObjectName, SortOrder);
        canvas.GetComponent<Canvas>()!.Modal = true;
        canvas.Fill("Backdrop").WithImage(Sprites.Box, new Color(0f, 0f, 0f, 0.97f));

        var screen = canvas.Element("Screen", UiBuilder.Center, new Vector2(0f, -10f), new Vector2(1040f, 585f));
        screen.WithImage(Sprites.Box, new Color(0.06f, 0.04f, 0.16f), raycast: false);
        screen.Element("SkyGlow", UiBuilder.TopCenter, Vector2.Zero, new Vector2(1040f, 330f))
            .WithImage(Sprites.Box, new Color(0.32f, 0.12f, 0.46f, 0.9f), raycast: false);
        screen.Element("Sun", UiBuilder.TopCenter, new Vector2(0f, 120f), new Vector2(300f, 300f))
            .WithImage(Sprites.Glow, new Color(1f, 0.55f, 0.25f, 0.85f), raycast: false);
        var starList = new List<UiRect>();
        for (var i = 0; i < 14; i++)
        {
            // The remainders scatter the stars the same way on each showing, with x from 40 to
            // below 1000 and y from 20 to below 220. Star 8, for example, lands at x = 40 + 1096 %
            // 960 = 176.
            var x = 40f + (i * 137f) % 960f;
            var y = 20f + (i * 53f) % 200f;
            starList.Add(screen.Element("Star" + i, UiBuilder.TopLeft, new Vector2(x, y), new Vector2(14f, 14f))
                .WithImage(new Sprite("video_star", SpriteShape.Star), new Color(1f, 1f, 1f, 0.8f), raycast: false).GetComponent<UiRect>()!);
        }
        screen.Element("Road", UiBuilder.BottomCenter, Vector2.Zero, new Vector2(1040f, 255f))
            .WithImage(Sprites.Box, new Color(0.12f, 0.12f, 0.15f), raycast: false);
        var stripeList = new List<UiRect>();
        // Five stripes 208 apart span exactly the picture's width of 1040, so the spacing stays
        // even when Show wraps them round. Count, spacing and width have to change together, here
        // and in Show.
        for (var i = 0; i < 5; i++)
        {
            stripeList.Add(screen.Element("Stripe" + i, UiBuilder.BottomLeft, new Vector2(i * 208f, -110f), new Vector2(110f, 12f))
                .WithImage(Sprites.Box, new Color(1f, 0.85f, 0.3f), raycast: false).GetComponent<UiRect>()!);
        }
        var carGo = screen.Element("Hypercar", UiBuilder.BottomCenter, new Vector2(0f, -120f), new Vector2(300f, 130f));
        carGo.WithImage(new Sprite("video_car", GameShapes.Car), new Color(0.45f, 0.9f, 1f), raycast: false);
        var captionLabel = screen.Element("Caption", UiBuilder.TopCenter, new Vector2(0f, 40f), new Vector2(1000f, 70f))
            .WithLabel(Captions[0], 46f, TextAnchor.MiddleCenter, Color.White, bold: true);

        var countdownLabel = canvas.Element("Countdown", UiBuilder.TopLeft, new Vector2(40f, 26f), new Vector2(520f, 44f))
            .WithLabel("", 28f, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.3f), bold: true);
        if (testMode)
        {
            var badge = canvas.Element("TestBadge", UiBuilder.TopCenter, new Vector2(0f, 26f), new Vector2(220f, 44f));
            badge.WithImage(Sprites.Rounded, new Color(0.85f, 0.15f, 0.15f), raycast: false);
            badge.Fill("Text").WithLabel("TEST VIDEO", 24f, TextAnchor.MiddleCenter, Color.White, bold: true);
        }
        var close = canvas.Element(CloseButtonName, UiBuilder.TopRight, new Vector2(-36f, 22f), new Vector2(150f, 52f))
            .WithButton(Sprites.Rounded, new Color(0.25f, 0.27f, 0.33f), "Close", 24f);
        // This sets only the hint; the key itself is read in Update.
        close.HotkeyHint = "Esc";
        var track = canvas.Element("ProgressTrack", UiBuilder.BottomCenter, new Vector2(0f, -30f), new Vector2(1040f, 10f));
        track.WithImage(Sprites.Rounded, new Color(1f, 1f, 1f, 0.18f), raycast: false);
        var fill = track.Fill("Progress").WithImage(Sprites.Rounded, new Color(1f, 0.8f, 0.25f), raycast: false);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var overlay = canvas.AddComponent<VideoOverlay>(o =>
        {
            o.Seconds = seconds;
            o.TestMode = testMode;
            o.closed = closed;
            o.countdown = countdownLabel;
            o.caption = captionLabel;
            o.progress = fill;
            o.car = carGo.GetComponent<UiRect>()!;
            o.stripes = [.. stripeList];
            o.stars = [.. starList];
        });
        close.OnClick.AddListener(overlay.Close);
        // Draws the opening state at once, so the countdown is not blank before the first Update.
        overlay.Show();
        return overlay;
    }

    /// <summary>The close button and Esc: before the end the video counts as skipped.</summary>
    public void Close() => Report(elapsed >= Seconds ? VideoResult.Finished : VideoResult.Skipped);

    protected override void Update()
    {
        if (reported) return;
        // Time is added before Esc is checked, so pressing Esc in the very frame the video runs
        // out still counts as Finished through Close.
        elapsed += Time.FrameDelta;
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        if (elapsed >= Seconds)
        {
            Report(VideoResult.Finished);
            return;
        }
        Show();
    }

    private void Show()
    {
        // Rounds up, so 4.2 s left reads as 5 and the last second reads as 1 rather than 0.
        var left = (int)MathF.Ceiling(Remaining);
        countdown.Text = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
        // A length of zero would divide by zero in the Show that Build calls, so the bar is then
        // drawn full.
        progress.FillAmount = Seconds > 0f ? elapsed / Seconds : 1f;
        // Each caption stays for 2.5 s and the list starts over after its last entry: 5 s gives
        // index 2, and 7.5 s gives index 0 again.
        caption.Text = Captions[(int)(elapsed / 2.5f) % Captions.Length];
        // The road runs under the car, which sways and bobs as it cruises.
        for (var i = 0; i < stripes.Length; i++)
        {
            // Stripes run right to left inside the picture and fade at its edges.
            var x = (i * 208f - elapsed * 420f) % 1040f;
            // The remainder of a negative number is negative in C#, so it is moved back into the
            // picture. Stripe 1 after 1 s is at 208 - 420 = -212, which becomes 828.
            if (x < 0f) x += 1040f;
            stripes[i].AnchoredPosition = new Vector2(x, stripes[i].AnchoredPosition.Y);
            // 930 is the picture's 1040 less the stripe's own width of 110. Opacity climbs over
            // the first 60 units and falls to zero over the 60 before 930; x = 30 gives 0.5.
            stripes[i].Alpha = Math.Clamp(MathF.Min(x, 930f - x) / 60f, 0f, 1f);
        }
        car.AnchoredPosition = new Vector2(MathF.Sin(elapsed * 0.9f) * 180f, -120f + MathF.Sin(elapsed * 7f) * 3f);
        // The index shifts each star's phase so they twinkle out of step, between 0.35 and 1.
        for (var i = 0; i < stars.Length; i++) stars[i].Alpha = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Sin(elapsed * 3f + i));
    }

    private void Report(VideoResult result)
    {
        if (reported) return;
        // Set before the callback and Destroy, so neither a repeated call from the callback nor
        // the OnDestroy that follows can send another result.
        reported = true;
        closed?.Invoke(result);
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Gone with its scene before it ended.
        if (!reported)
        {
            reported = true;
            closed?.Invoke(VideoResult.Failed);
        }
    }
}
