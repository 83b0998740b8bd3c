namespace Stardrift.Game.Core;

/// <summary>
/// The key texts of the save file; families are built by the helpers below. The game reads and writes
/// them through <c>Preferences.GamePreferences</c>, which holds each key's type and default.
/// </summary>
public static class PrefKeys
{
    // Progress and unlocking.
    public static string Stars(string level) => level + "-Stars";
    public static string StarsToUnlock(string level) => level + "-StarsToUnlock";
    public static string Highscore(string level) => level + "highscore";
    /// <summary>The split times of the run that set the level's personal best (text, see <c>BestSplits</c>).</summary>
    public static string BestSplits(string level) => level + "-Splits";
    public const string Spent = "Spent";
    public const string OldTotalStars = "OldTotalStars";
    public const string HomeTutorial = "homeTutorial";
    public const string LevelTutorial = "levelTutorial";
    public const string WorldTime = "worldTime";

    // Car and garage.
    public const string PlayerCar = "playerCar";
    public const string Speed = "Speed";
    public const string Acceleration = "Acceleration";
    public const string Handling = "Handling";
    public const string CarCount = "carCount";
    public static string CarColour(int car) => "Car" + car + "Colour";
    public static string CarSpecColour(int car) => "Car" + car + "SpecColour";
    public const string GameData = "GameData";
    public const string Username = "Username";
    /// <summary>1 while "Username" is kept only here and still has to be registered with the score service.</summary>
    public const string UsernamePending = "usernamePending";
    /// <summary>1 once the player was told that the score service refused to register "Username"; said once.</summary>
    public const string UsernameRefused = "usernameRefused";
    public const string PlayerCash = "playerCash";

    // Hand-over from the home world to a level.
    public const string TwoStar = "twoStar";
    public const string ThreeStar = "threeStar";
    public const string FourStar = "fourStar";
    public const string FiveStar = "fiveStar";
    public const string GhostTimeTaken = "ghostTimeTaken";
    public const string GhostGhostId = "ghostGhostID";
    public const string GhostCarUsed = "ghostCarUsed";
    public const string ThirdPlaceGhost = "thirdPlaceGhost";
    public const string PersonalOrGhost = "personalOrGhost";
    /// <summary>The rival the level panel found on the ladder: its place, name and car (absent when none).</summary>
    public const string RivalRank = "rivalRank";
    public const string RivalName = "rivalName";
    public const string RivalCar = "rivalCar";
    public const string LoadGarage = "loadGarage";

    // Economy.
    public const string DailyReward = "DailyReward";
    public const string DailyRewardMultiplier = "DailyRewardMultiplier";
    public const string LevelAdPlayed = "LevelAdPlayed";
    public const string GarageAdPlayed = "GarageAdPlayed";

    // Settings.
    public const string QualitySetting = "QualitySetting";
    public const string Quality = "Quality";
    public const string MusicVolume = "musicVolume";
    public const string SfxVolume = "sfxVolume";
    public const string Metrics = "metrics";
    public const string TextSize = "TextSize";
    public const string FrameCap = "FrameCap";
    public const string VSync = "VSync";
    public static string DrivingKey(string action) => "key" + action;

    /// <summary>Values of "personalOrGhost".</summary>
    public static class RaceChoiceValues
    {
        public const string Personal = "personal";
        public const string Ghost = "ghost";
        public const string None = "none";
        /// <summary>Own best and world record raced together.</summary>
        public const string Both = "both";
        /// <summary>The kept ghost nearest ahead of the player's best on the ladder.</summary>
        public const string Rival = "rival";
    }
}
