using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Run;

/// <summary>The stars' pictures: the HUD's row and the result card's (star one first), the sprites they switch between, the sound of a star going out.</summary>
public sealed record StarAwardParts(Image[] HudStars, Image[] EndStars, Sprite Lit, Sprite Unlit, Sprite EndLit, AudioSource? FailSound);

/// <summary>
/// The level's stars, driven by the clock: the HUD stars go out as the run passes the star times, and at
/// the finish the stars earned light on the result card and are stored.
/// </summary>
public sealed class StarAward : GameBehaviour
{
    /// <summary>A HUD star whose sprite's name holds this is lit: only a lit star goes out.</summary>
    public const string LitStarMarker = "star_glow";

    public required StarAwardParts Parts { get; init; }

    /// <summary>The level's star times, read from the store as the clock starts.</summary>
    public StarTimes StarTimes { get; private set; }

    /// <summary>At the clock's start: the fail sound at the music volume and the level's star times read.</summary>
    public void Begin()
    {
        if (Parts.FailSound is { } fail) fail.Volume = Settings.MusicVolume.Value;
        StarTimes = Handover.StarTimes.Value;
    }

    /// <summary>
    /// A HUD star goes out once the run can no longer earn it: star n (two to five) as the clock reaches
    /// its star time, the highest first, at most one per frame. Star one stays lit: every finish earns it.
    /// </summary>
    public void ChangeStars(float elapsed)
    {
        for (var star = 5; star >= 2; star--)
        {
            var image = StarImage(Parts.HudStars, star);
            if (elapsed < StarTimes.For(star) || !SpriteHas(image, LitStarMarker)) continue;
            StarOut(image!);
            return;
        }
    }

    /// <summary>Lights the stars the run earned on the card and raises the level's stored count; returns the count earned.</summary>
    public int Award(float runTime, string levelName)
    {
        if (StarImage(Parts.EndStars, 1) is { } first) first.Sprite = Parts.EndLit;
        // Every finish earns one star; each faster star time beaten earns its own, tested on its own.
        var earned = 1;
        for (var star = 2; star <= 5; star++)
        {
            if (!(runTime < StarTimes.For(star))) continue;
            if (StarImage(Parts.EndStars, star) is { } end) end.Sprite = Parts.EndLit;
            earned = Math.Max(earned, star);
        }
        // The stored count is only ever raised.
        var stars = Progress.Stars[levelName];
        if (stars.Value < earned) stars.Set(earned);
        Runtime.Services.TryGet<RunStats>()?.RecordFinish(runTime, earned, Time.Now);
        return earned;
    }

    public void LightHudStars()
    {
        foreach (var star in Parts.HudStars) star.Sprite = Parts.Lit;
    }

    private void StarOut(Image star)
    {
        Parts.FailSound?.PlayOneShot(Parts.FailSound.Clip, 0.5f);
        star.Sprite = Parts.Unlit;
    }

    /// <summary>Star <paramref name="star"/> (one to five) of a row, or none where the row is shorter.</summary>
    private static Image? StarImage(Image[] row, int star) => star <= row.Length ? row[star - 1] : null;

    private static bool SpriteHas(Image? star, string marker) =>
        star?.Sprite is { } sprite && sprite.Name.Contains(marker, StringComparison.Ordinal);
}
