using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// Keyboard capture tool: G or F10 saves a numbered screenshot at three times the screen size
/// (into the data folder's screenshots); R freezes game time and T lets it run again.
/// </summary>
public class takeScreenShot : Behaviour
{
    public string resolution = "";

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.G) || Input.GetKeyDown(KeyCode.F10))
        {
            resolution = $"{Application.ScreenWidth}X{Application.ScreenHeight}";
            int number = PlayerPrefs.GetInt(StoredKeys.ScreenshotNumber, 0);
            World.Application.RequestScreenshot($"ScreenShot-{resolution}-{number}.png", 3);
            PlayerPrefs.SetInt(StoredKeys.ScreenshotNumber, number + 1);
        }
        if (Input.GetKeyDown(KeyCode.R)) Time.TimeScale = 0f;
        if (Input.GetKeyDown(KeyCode.T)) Time.TimeScale = 1f;
    }
}
