using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// The graphics a desktop player starts with: stored on the first run, before any scene reads them, so the
/// game opens on medium at 60 frames a second rather than the very low preset a phone would start on.
/// A choice the player has made is never touched.
/// </summary>
public static class DesktopDefaults
{
    public const int Preset = 2;
    /// <summary>"Fps" value 2: 60 frames a second.</summary>
    public const int Fps = 2;

    public static void FirstRun(StoredSettings settings)
    {
        if (!settings.HasKey(GraphicSetting.GraphicSettingKey)) settings.SetInt(GraphicSetting.GraphicSettingKey, Preset);
        if (!settings.HasKey(GraphicSetting.FpsKey)) settings.SetInt(GraphicSetting.FpsKey, Fps);
    }
}
