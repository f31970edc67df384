using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// Desktop keys of the gameplay screen: Esc pauses and resumes; on an end panel Enter takes the
/// next level (the main menu after the last level of a class, or tries again after a failure) and
/// Backspace returns to the main menu; Shift holds the nitro button of the vehicle in play.
/// </summary>
public class GameplayKeys : Behaviour
{
    public GameManage? gameManage;
    public KeyCode pauseKey = KeyCode.Escape;
    public KeyCode confirmKey = KeyCode.Enter;
    public KeyCode menuKey = KeyCode.Backspace;
    public KeyCode nitroKey = KeyCode.LeftShift;
    /// <summary>The graphics panel opened from the pause panel: Esc closes it before it resumes the game.</summary>
    public Graphics.GraphicsPanelView? graphicsPanel;
    /// <summary>The motorbike panel, whose own controls come back on resume.</summary>
    public BikeCanvas? bikeCanvas;
    /// <summary>No next level of this class: Enter on the complete panel goes to the main menu.</summary>
    public bool lastOfClass;

    protected override void Update()
    {
        var gm = gameManage;
        if (!gm.IsAlive() || gm!.IsLeaving || gm.isCutScene) return;
        switch (gm.gameState)
        {
            case GameManage.GameState.GamePlay:
                if (Input.GetKeyDown(pauseKey))
                {
                    // A nitro held into the pause would burn on through it.
                    if (Input.GetKey(nitroKey)) HoldNitro(gm, false);
                    gm.callPause();
                    return;
                }
                if (Input.GetKeyDown(nitroKey)) HoldNitro(gm, true);
                else if (Input.GetKeyUp(nitroKey)) HoldNitro(gm, false);
                break;
            case GameManage.GameState.Pause:
                if (Input.GetKeyDown(pauseKey))
                {
                    if (graphicsPanel.IsAlive() && graphicsPanel.IsOpen)
                    {
                        graphicsPanel.Hide();
                        return;
                    }
                    gm.callGamePlay();
                    if (gm.isBike && bikeCanvas.IsAlive()) bikeCanvas.backFromPause();
                }
                break;
            case GameManage.GameState.GameComplete:
                if (Input.GetKeyDown(confirmKey))
                {
                    if (lastOfClass) gm.GoToMainMenu();
                    else gm.NextLevel();
                }
                else if (Input.GetKeyDown(menuKey)) gm.GoToMainMenu();
                break;
            case GameManage.GameState.GameOver:
                if (Input.GetKeyDown(confirmKey)) gm.Restart();
                else if (Input.GetKeyDown(menuKey)) gm.GoToMainMenu();
                break;
        }
    }

    private static void HoldNitro(GameManage gm, bool down)
    {
        if (gm.isBike)
        {
            if (!gm.nosActive4.IsAlive()) return;
            gm.nosActive4!.press(down);
            gm.nosActive4.onOff(down);
        }
        else if (gm.nosActive1.IsAlive())
        {
            gm.nosActive1!.press(down);
            gm.nosActive1.onOff(down);
        }
    }
}
