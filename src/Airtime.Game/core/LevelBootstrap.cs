using System.Collections;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>Turns the stored mode number into the run's rules: objective, on-screen groups, open-level counter.</summary>
public class GamePlayMode : Behaviour
{
    public enum Mode { stunts = 0, timeAttack = 1, dontCrash = 2, freeRoam = 3 }

    public Mode mode;
    public Objectives? objectives;
    public GameObject? Timeout;
    public GameObject? dontCrash;
    public GameObject? checkpointsHide;
    public GameManage? gameManage;
    /// <summary>What only a run with a rule needs (the guidance arrow, the skip button): hidden in free roam.</summary>
    public List<GameObject> hiddenInFreeRoam = new();

    /// <summary>Free roam is free: no rule of the level runs and nothing on screen speaks of one.</summary>
    public bool IsFree => mode == Mode.freeRoam;

    protected override void Awake() => gameType();

    private void gameType()
    {
        if (Stored() is { } m) mode = m;
    }

    /// <summary>The mode the menu stored for the run, or null when the stored number is none of them.</summary>
    public static Mode? Stored()
    {
        int stored = PlayerPrefs.GetInt(StoredKeys.GameType);
        return stored is >= 0 and <= 3 ? (Mode)stored : null;
    }

    protected override void Start()
    {
        switch (mode)
        {
            case Mode.stunts:
                Show(Timeout, true);
                Show(dontCrash, false);
                SetCounter(StoredKeys.OpenLevelsCheckPoints);
                break;
            case Mode.timeAttack:
                if (objectives.IsAlive()) objectives.chagneToTimeAttack();
                Show(Timeout, true);
                SetCounter(StoredKeys.OpenLevelsTimeAttack);
                break;
            case Mode.dontCrash:
                SetCounter(StoredKeys.OpenLevelsDontCrash);
                break;
            case Mode.freeRoam:
                Show(checkpointsHide, false);
                // No fuel, stopwatch, countdown or allowance ends a free run, and the HUD shows none of them.
                if (objectives.IsAlive()) objectives.Enabled = false;
                Show(Timeout, false);
                Show(dontCrash, false);
                foreach (var go in hiddenInFreeRoam) Show(go, false);
                break;
        }
    }

    private void SetCounter(string key)
    {
        if (gameManage.IsAlive()) gameManage.openLevels = key;
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive()) go.SetActive(show);
    }
}

/// <summary>Adds the shared scene (build index 1) to every scene but the first.</summary>
public class LoadLevel : Behaviour
{
    public string levelName = "";

    protected override void Awake()
    {
        if ((World.Scenes.ActiveScene?.BuildIndex ?? -1) == 0) return;
        Log.Info("hellloooooooooooooooooo");
        StartCoroutine(LoadYourAsyncScene(1));
    }

    private IEnumerator LoadYourAsyncScene(int index)
    {
        if (index >= World.Scenes.BuildList.Count)
        {
            Log.Warning($"no shared scene at build index {index} to add");
            yield break;
        }
        var op = World.Scenes.LoadSceneAsync(index, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
    }
}

/// <summary>Hides the loading cover (the object tagged "Loading") once the scene has started.</summary>
public class DisableLoading : Behaviour
{
    public bool isItMenu;

    protected override void Start()
    {
        if ((World.Scenes.ActiveScene?.BuildIndex ?? -1) == 0) GameObject.FindWithTag("Loading")?.SetActive(false);
        if (!isItMenu) GameObject.FindWithTag("Loading")?.SetActive(false);
    }
}

/// <summary>Puts time back to normal speed: the previous scene may have left it crawling at 0.001.</summary>
public class LosdEnvironment : Behaviour
{
    protected override void Awake() => Time.TimeScale = 1f;
}

/// <summary>First-run settings panel: hidden for good once the player has confirmed it.</summary>
public class startSetting : Behaviour
{
    protected override void Start()
    {
        if (PlayerPrefs.GetInt(StoredKeys.StartSetting) == 1) GameObject.SetActive(false);
    }

    public void setStart() => PlayerPrefs.SetInt(StoredKeys.StartSetting, 1);

    /// <summary>Closes the panel in the run in which it is confirmed (bound beside <see cref="setStart"/>).</summary>
    public void ClosePanel() => GameObject.SetActive(false);
}

/// <summary>Marks a slot of a checkpoint-slot container as holding a checkpoint position.</summary>
public class Check : Behaviour
{
    public bool done;
}

/// <summary>Marks a crowd spawn point whose spectator sits.</summary>
public class placeState : Behaviour
{
    public bool isSit;
}
