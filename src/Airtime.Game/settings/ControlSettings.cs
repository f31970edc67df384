using System.Runtime.CompilerServices;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game.Settings;

/// <summary>
/// The control settings: how the player steers (keyboard and pad, on-screen buttons, tilt, the
/// on-screen wheel) and the driving keys. In a level the steering choice goes through the level
/// controller's <see cref="GameManage.setController"/>, which starts driving again. A key is changed
/// by pressing its button and then the new key (Esc keeps the old one, Delete empties the slot);
/// the keys are stored with the settings, and RESET TO DEFAULTS brings the shipped ones back.
/// </summary>
public class ControlSettings : Behaviour
{
    /// <summary>The actions the keys page lists, in its order; each has two key buttons.</summary>
    public static readonly DriveAction[] Listed =
    {
        DriveAction.Throttle, DriveAction.Brake, DriveAction.SteerLeft, DriveAction.SteerRight,
        DriveAction.Handbrake, DriveAction.Nitro, DriveAction.Reset, DriveAction.NoseUp, DriveAction.NoseDown,
        DriveAction.RollLeft, DriveAction.RollRight, DriveAction.SpinLeft, DriveAction.SpinRight,
    };

    public static string Caption(DriveAction a) => a switch
    {
        DriveAction.Throttle => "ACCELERATE",
        DriveAction.Brake => "BRAKE / REVERSE",
        DriveAction.SteerLeft => "STEER LEFT",
        DriveAction.SteerRight => "STEER RIGHT",
        DriveAction.Handbrake => "HANDBRAKE",
        DriveAction.Nitro => "NITRO",
        DriveAction.Reset => "BACK TO CHECKPOINT",
        DriveAction.NoseUp => "NOSE UP (AIR)",
        DriveAction.NoseDown => "NOSE DOWN (AIR)",
        DriveAction.RollLeft => "ROLL LEFT (AIR)",
        DriveAction.RollRight => "ROLL RIGHT (AIR)",
        DriveAction.SpinLeft => "SPIN LEFT (BIKE)",
        DriveAction.SpinRight => "SPIN RIGHT (BIKE)",
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>Marks of the four steering choices, by choice number (<see cref="ControlSchemes"/>).</summary>
    public GameObject?[] schemeMarks = Array.Empty<GameObject?>();
    /// <summary>The key buttons' captions: two per listed action.</summary>
    public Label?[] keyLabels = Array.Empty<Label?>();
    public Label? hint;
    /// <summary>In a level: the controller the steering choice goes through, and the panel it closes.</summary>
    public GameManage? gameManage;
    public SettingsPanelView? panel;
    public AudioClip? clickSound;
    public AudioSource? audioSource;

    /// <summary>The key slot waiting for a key (action index × 2 + slot), or -1.</summary>
    public int listening = -1;

    public const string DefaultHint = "Click a key, then press the new one.  Esc keeps it, Delete empties it.";

    [NotCloned] private int listenFrame;

    private KeyBindings Bindings => KeyBindings.Of(World);

    /// <summary>Loads the stored keys; a stored value that is no pair of keys is reported and the shipped keys kept.</summary>
    public static void LoadStored(StoredSettings store, KeyBindings bindings, DiagnosticLog log)
    {
        foreach (var a in KeyBindings.Actions)
        {
            string key = StoredKeys.KeyBindingPrefix + a;
            if (!store.HasKey(key)) continue;
            if (!bindings.TryLoad(a, store.GetString(key), out var problem))
                log.Warning($"stored keys for {a}: {problem}; keeping {bindings.Describe(a)}");
        }
    }

    protected override void Awake()
    {
        LoadStored(World.Settings, Bindings, World.Log);
        Refresh();
    }

    protected override void OnDisable() => StopListening();

    /// <summary>Picks the steering scheme by its number (0 keys and pad, 1 buttons, 2 tilt, 3 wheel).</summary>
    public void Choose(int scheme)
    {
        if (gameManage.IsAlive())
        {
            // The level's choice starts driving: the panel and the pause go, the motorbike's controls come back.
            if (panel.IsAlive()) panel!.Hide();
            gameManage!.setController(scheme);
            if (gameManage.isBike && gameManage.bikeCanvas.IsAlive()) gameManage.bikeCanvas!.GetComponent<BikeCanvas>()?.backFromPause();
        }
        else
        {
            if (audioSource.IsAlive()) audioSource!.PlayOneShot(clickSound, 1f);
            ControlSchemes.Apply(VehicleSettings.Of(World), scheme);
        }
        Refresh();
    }

    /// <summary>Waits for the next key for a key button (slot = position in the list × 2 + 0 or 1).</summary>
    public void Listen(int slot)
    {
        if (slot < 0 || slot >= Listed.Length * 2) return;
        listening = slot;
        listenFrame = Time.FrameCount;
        KeyCapture.Set(World, true);
        Refresh();
    }

    public void ResetKeys()
    {
        StopListening();
        Bindings.ResetToDefaults();
        foreach (var a in KeyBindings.Actions) PlayerPrefs.SetString(StoredKeys.KeyBindingPrefix + a, Bindings.Describe(a));
        Refresh();
    }

    protected override void Update()
    {
        if (listening < 0 || Time.FrameCount == listenFrame) return;
        var input = World.Input;
        // A click elsewhere gives up the wait; the key press that started it is long gone.
        if (input.GetPointerDown(PointerButton.Left)) { StopListening(); return; }
        if (input.GetKeyDown(KeyCode.Escape)) { StopListening(); return; }
        KeyCode pressed = KeyCode.None;
        for (var k = KeyCode.A; k <= KeyCode.F12; k++)
            if (input.GetKeyDown(k)) { pressed = k; break; }
        if (pressed == KeyCode.None) return;
        var action = Listed[listening / 2];
        int slot = listening % 2;
        if (pressed == KeyCode.Delete) pressed = KeyCode.None;
        if (!Bindings.Set(action, slot, pressed))
        {
            if (hint.IsAlive()) hint!.Text = $"{KeyBindings.Label(pressed)} is the game's own key; choose another.";
            return;
        }
        PlayerPrefs.SetString(StoredKeys.KeyBindingPrefix + action, Bindings.Describe(action));
        StopListening();
    }

    private void StopListening()
    {
        if (listening < 0) return;
        listening = -1;
        KeyCapture.Set(World, false);
        Refresh();
    }

    private void Refresh()
    {
        int scheme = ControlSchemes.Current(VehicleSettings.Of(World));
        for (int i = 0; i < schemeMarks.Length; i++)
            if (schemeMarks[i].IsAlive() && schemeMarks[i]!.ActiveSelf != (i == scheme)) schemeMarks[i]!.SetActive(i == scheme);
        for (int i = 0; i < keyLabels.Length && i / 2 < Listed.Length; i++)
        {
            if (!keyLabels[i].IsAlive()) continue;
            keyLabels[i]!.Text = i == listening ? "PRESS A KEY" : KeyBindings.Label(Bindings.Get(Listed[i / 2], i % 2));
        }
        if (hint.IsAlive()) hint!.Text = listening >= 0 ? $"New key for {Caption(Listed[listening / 2])}.  Esc keeps the old one." : DefaultHint;
    }

    protected override void LateUpdate()
    {
        // The level's choice panel or another screen may have changed the scheme.
        int scheme = ControlSchemes.Current(VehicleSettings.Of(World));
        if (scheme < schemeMarks.Length && schemeMarks[scheme].IsAlive() && !schemeMarks[scheme]!.ActiveSelf) Refresh();
    }
}

/// <summary>
/// Something waits for the player's next key (a key being changed in the settings): the navigator
/// and the game's own keys stand aside until it has it, and for the frame it got it.
/// </summary>
public static class KeyCapture
{
    private sealed class State
    {
        public bool active;
        public int releasedFrame = -1;
    }

    private static readonly ConditionalWeakTable<World, State> PerWorld = new();

    public static void Set(World world, bool active)
    {
        var s = PerWorld.GetOrCreateValue(world);
        if (s.active && !active) s.releasedFrame = world.Time.FrameCount;
        s.active = active;
    }

    public static bool Blocks(World world) => PerWorld.TryGetValue(world, out var s) && (s.active || s.releasedFrame == world.Time.FrameCount);
}
