namespace Airtime.Game;

/// <summary>
/// Every key the game keeps in the stored settings, spelt once. Vehicle ownership keys are the
/// vehicles' own keys (<see cref="Vehicles.VehicleEntry.Key"/>), weapon keys are
/// <see cref="WeaponPrefix"/> followed by the weapon's identifier.
/// </summary>
public static class StoredKeys
{
    // Progress and choices.
    public const string Cash = "cash";
    public const string Gold = "gold";
    public const string GameType = "GameType";
    public const string LevelIndex = "LevelIndex";
    public const string PlayerRef = "PlayerRef";
    public const string OpenLevelsCheckPoints = "openLevelsCheckPoints";
    public const string OpenLevelsTimeAttack = "openLevelsTimeAttack";
    public const string OpenLevelsDontCrash = "openLevelsDontCrash";
    public const string OpenTimeAttack = "OpenTimeAttack";
    public const string OpenDontCrash = "OpenDontCrash";
    public const string WeaponPrefix = "openMeleeWeapon";

    // Level play.
    public const string ResetNumber = "resetNumber";
    public const string SkipCheckpoint = "SkipCheckpoint";
    public const string TutorialShown = "TutorialShown";
    public const string StartSetting = "startSetting";
    /// <summary>Followed by the level's number: its best run time in milliseconds, and its best stunt score.</summary>
    public const string BestTimePrefix = "BestTime", BestScorePrefix = "BestScore";

    // Settings and captures.
    public const string GraphicSetting = "GraphicSettingVal";
    public const string Fps = "Fps";
    public const string ScreenshotNumber = "number";
    /// <summary>1: the player wants no house cards.</summary>
    public const string HouseCardsOff = "HouseCardsOff";
    /// <summary>Which house card comes next.</summary>
    public const string HouseCardNext = "HouseCardNext";
    /// <summary>0 windowed, 1 borderless, 2 full screen (F11 flips windowed and full screen).</summary>
    public const string WindowMode = "WindowMode";
    /// <summary>The window's size in windowed mode, pixels.</summary>
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
    /// <summary>1 on (absent: on), 0 off.</summary>
    public const string VSync = "VSync";
    /// <summary>Volumes in percent, 0..100 (absent: 100).</summary>
    public const string VolumeMaster = "VolumeMaster";
    public const string VolumeEffects = "VolumeEffects";
    public const string VolumeEngine = "VolumeEngine";
    /// <summary>0 small, 1 normal (absent), 2 large.</summary>
    public const string TextSize = "TextSize";
    /// <summary>Prefix of the driving keys: "Keys." and the action, holding two key names ("W Up"; "-" for none).</summary>
    public const string KeyBindingPrefix = "Keys.";

    // Advert requests (1 = pending) and the ad networks' identifiers.
    public const string AdGameOver = "adss_gameover";
    public const string AdClear = "adss_clear";
    public const string AdPause = "adss_pause";
    public const string AdRewardVideo = "adss_rewardVideo";
    public const string AdHeyzapInter = "adss_HeyzapInter";
    public const string AdHeyzapVideo = "adss_HeyzapVedio";
    public const string InterstitialId = "Inter";
    public const string BannerId = "Banner";
}
