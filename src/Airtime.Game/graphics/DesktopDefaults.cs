using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// What a desktop player starts with: 60 frames a second, stored on the first run before any scene reads
/// it, rather than the 30 a phone would start on. The preset is the first run's own measurement
/// (<see cref="Settings.FirstRunPreset"/>); a choice the player has made is never touched.
/// </summary>
public static class DesktopDefaults
{
    /// <summary>"Fps" value 2: 60 frames a second.</summary>
    public const int Fps = 2;

    public static void FirstRun(StoredSettings settings)
    {
        if (!settings.HasKey(GraphicSetting.FpsKey)) settings.SetInt(GraphicSetting.FpsKey, Fps);
    }
}
