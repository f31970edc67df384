using Airtime.Engine;
using Airtime.Game.Menu;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// Desktop keys and pad buttons of the gameplay screen that no panel button carries: Esc or Start
/// pauses (and so does leaving the window, or minimising it), Start resumes, the reset key (F) or
/// the pad's Y puts the vehicle back on its last checkpoint, Backspace on an end panel returns to
/// the main menu. The driving keys are the player's bindings; driving and nitro go through the
/// vehicle's command (<see cref="DrivenVehicle"/>). The panels' own buttons are the
/// navigator's (Enter or A presses the focused one, Esc or B the back one), which runs first.
/// </summary>
[ExecutionOrder(10)]
public class GameplayKeys : Behaviour
{
    public GameManage? gameManage;
    public MenuNavigator? navigator;
    public KeyCode pauseKey = KeyCode.Escape;
    public KeyCode menuKey = KeyCode.Backspace;
    public GamepadButton padPause = GamepadButton.Start;
    public GamepadButton padReset = GamepadButton.Y;
    /// <summary>The settings panel opened from the pause panel: Start closes it with the pause.</summary>
    public Settings.SettingsPanelView? settingsPanel;
    /// <summary>The pause panel's resume button: Start presses it, so the pad resumes exactly as a click does.</summary>
    public Button? resumeButton;
    /// <summary>The motorbike panel, whose own controls go away under the pause panel.</summary>
    public BikeCanvas? bikeCanvas;
    /// <summary>The instant replay: while it plays, its keys are the only ones.</summary>
    public Stunts.InstantReplay? replay;

    [NotCloned] private bool wasAway;

    protected override void Update()
    {
        var gm = gameManage;
        // Alt-Tab or minimising in the middle of a jump must not cost the run: it pauses.
        bool away = World.Application.PauseWhenAway && (!World.Application.IsFocused || World.Application.IsMinimised);
        bool wentAway = away && !wasAway;
        wasAway = away;
        if (!gm.IsAlive() || gm!.IsLeaving || gm.isCutScene) return;
        // A house card takes the keys while it is up, and the one that closes it.
        if (Ads.HouseCard.BlocksInput(World) || Settings.KeyCapture.Blocks(World)) return;
        if (replay.IsAlive() && replay!.Playing) return;
        var input = World.Input;
        if (wentAway && gm.gameState == GameManage.GameState.GamePlay)
        {
            Pause(gm);
            return;
        }
        bool handled = navigator.IsAlive() && navigator!.HandledThisFrame;
        switch (gm.gameState)
        {
            case GameManage.GameState.GamePlay:
                // Esc first closes a card over the road (the navigator did that); otherwise it pauses.
                if (!handled && (input.GetKeyDown(pauseKey) || PadDown(input, padPause)))
                {
                    Pause(gm);
                    return;
                }
                if (KeyBindings.Of(World).Down(input, DriveAction.Reset) || PadDown(input, padReset)) ResetVehicle(gm);
                break;
            case GameManage.GameState.Pause:
                if (PadDown(input, padPause))
                {
                    if (settingsPanel.IsAlive() && settingsPanel!.IsOpen) settingsPanel.Hide();
                    if (resumeButton.IsAlive()) resumeButton!.Click();
                    else gm.callGamePlay();
                }
                break;
            case GameManage.GameState.GameComplete:
            case GameManage.GameState.GameOver:
                if (!handled && input.GetKeyDown(menuKey)) gm.GoToMainMenu();
                break;
        }
    }

    protected override void LateUpdate()
    {
        // The state at the end of this frame decides what the navigator serves on the next.
        if (navigator.IsAlive() && gameManage.IsAlive())
            navigator!.whileDriving = gameManage!.gameState is GameManage.GameState.GamePlay or GameManage.GameState.DelayTime;
    }

    /// <summary>Pauses the run if it is being driven (the window's close button asks over a paused game).</summary>
    public void PauseIfDriving()
    {
        var gm = gameManage;
        if (gm.IsAlive() && !gm!.isCutScene && !gm.IsLeaving && gm.gameState == GameManage.GameState.GamePlay) Pause(gm);
    }

    /// <summary>What the pause button does (it lets go of the nitro too).</summary>
    private void Pause(GameManage gm)
    {
        gm.callPause();
        if (gm.isBike && bikeCanvas.IsAlive()) bikeCanvas!.callPause();
    }

    private static bool PadDown(InputState input, GamepadButton button) => input.GamepadConnected && input.GetGamepadButtonDown(button);

    /// <summary>The player's reset: the counted one, so it is told to the advert rule like every other.</summary>
    private static void ResetVehicle(GameManage gm)
    {
        if (gm.resetCar.IsAlive()) gm.resetCar!.resetCarNow();
    }
}
