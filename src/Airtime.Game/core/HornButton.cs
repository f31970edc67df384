using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Prefabs;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game;

/// <summary>
/// Buses and trucks get an air horn: a HORN button on their driving panel (<see cref="horn"/>) and
/// the H key, which presses the same button.
/// </summary>
public class HornKey : Behaviour
{
    public KeyCode key = KeyCode.H;
    public Button? button;
    public GameManage? gameManage;

    protected override void Update()
    {
        if (!button.IsAlive() || !gameManage.IsAlive() || gameManage!.gameState != GameManage.GameState.GamePlay || gameManage.isCutScene) return;
        if (Input.GetKeyDown(key)) button!.Click();
    }

    /// <summary>The scene step: the horn on the car-and-bus panel of a bus level.</summary>
    public static void AddTo(GameplaySceneParts level)
    {
        var gm = level.GameManage;
        if (level.Rig.Class != VehicleClass.Bus || !gm.vhcCanvas.IsAlive()) return;
        var press = Ui.Button(gm.vhcCanvas!.Transform, "HornButton", "HORN", Anchor.BottomRight, new Vector2(-240, 44), new Vector2(80, 80),
            GameplayScreen.GlassLight, Color.White, 18, 40f);
        var source = press.GameObject.AddComponent<AudioSource>();
        var blast = press.GameObject.AddComponent<horn>();
        blast.audioSource = source;
        blast.hornClip = SoundBank.Horn;
        press.OnClick.Bind(blast, nameof(horn.playHorn));
        var keys = press.GameObject.AddComponent<HornKey>();
        keys.button = press;
        keys.gameManage = gm;
    }
}
