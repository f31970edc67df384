/*
 * Button handlers mostly change plain fields such as menuState, index, vehicleTypel and once, and
 * Update turns those into visible panels on a later frame. vehicleTypel chooses the vehicle array
 * and index the position in it, and the garage, purchase and start all read that same pair. Start
 * seeds cash, open-level counts and the first vehicles in PlayerPrefs, which the ownership and
 * lock checks rely on. The usual path runs through callModeIndex, callMoveSelectionCar,
 * callLevelSelection and leveMove to callStartGame, which checks ownership, lock, level file and
 * build list before a coroutine loads the scene.
 */
using System.Collections;
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>
/// The menu's controller: four screens driven by <see cref="menuState"/> (re-applied every frame),
/// first-run progress, mode and level choice, the garage carousel and purchase, and the start of a
/// level. Its public handlers are bound to the menu's buttons.
/// </summary>
public class MenuScript : Behaviour
{
    public enum MenuState { Main = 0, Garage = 1, LevelSelection = 2, ModeSelection = 3 }

    /// <summary>
    /// MenuDecor casts these values by number to Vehicles.VehicleClass, so the numbering of the two
    /// enums has to stay in step.
    /// </summary>
    public enum VehicleType { Car = 0, Bus = 1, Bike = 2 }

    public MenuState menuState = MenuState.Main;

    public GameObject? uIMain;
    public GameObject? uIGarage;
    public GameObject?[] uILevelSelection = Array.Empty<GameObject?>();
    public GameObject? uILoadingPanel;
    public GameObject? ModeSelection;
    public GameObject? BuyMsg;
    public GameObject? bgPanel;

    public Label? txtCash;
    public Label? txtPrice;
    public Slider? slNos;
    public Slider? slBrake;
    public Slider? slSpeed;
    public GameObject? btnBuy;
    public Label? txtBuy;

    /// <summary>
    /// Overlays are held by a level's place in its mode, not by build index. This array pairs with
    /// levelScenes[0], the next two with levelScenes[1] and levelScenes[2].
    /// </summary>
    public GameObject?[] selectedLevelLocks1 = Array.Empty<GameObject?>();
    public GameObject?[] selectedLevelLocks2 = Array.Empty<GameObject?>();
    public GameObject?[] selectedLevelLocks3 = Array.Empty<GameObject?>();

    public VehicleDetail[] vehicleDetail = Array.Empty<VehicleDetail>();
    public VehicleDetail[] Buses = Array.Empty<VehicleDetail>();
    public VehicleDetail[] Bikes = Array.Empty<VehicleDetail>();

    /// <summary>
    /// Selects both CurrentList and CurrentCamPoints. After a change, callMoveSelectionCar must
    /// run, or the price, camera and shown vehicle still belong to the former class.
    /// </summary>
    public VehicleType vehicleTypel = VehicleType.Car;
    /// <summary>
    /// Holds a scene build index, not a place in the carousel. Zero or less counts as no level
    /// chosen.
    /// </summary>
    public int selectedLevel;

    /// <summary>
    /// Used only while no count is stored for the mode; after that the stored count decides how
    /// many levels are open.
    /// </summary>
    public int maxOpenLevelsCheckPoints = 1;
    public GameObject?[] maxOpenLevelsCheckPointsList = Array.Empty<GameObject?>();
    public int maxOpenLevelsTimeAttack = 1;
    public GameObject?[] maxOpenLevelsTimeAttackList = Array.Empty<GameObject?>();
    public int maxOpenLevelsDontCrash = 1;
    public GameObject?[] maxOpenLevelsDontCrashList = Array.Empty<GameObject?>();

    public int intialCash;
    /// <summary>
    /// ShowMessage and Message address these texts by position, so the order is fixed: 0 cash, 1
    /// ownership, 2 no level chosen, 3 not loadable, 4 locked.
    /// </summary>
    public string[] mesgs = { "Not enough cash to buy this vehicle.", "Buy this vehicle first to drive it.", "Choose a level first.", "This level is not ready yet.", "Finish the previous level to unlock this one." };
    /// <summary>
    /// Direction of the pending level step, set by leveMove: true moves back, false moves forward.
    /// </summary>
    public bool islf = true;

    public AudioClip? buttonSound;
    public AudioSource? audioSource;

    /// <summary>
    /// Subscript into uILevelSelection and levelScenes, and the case picked in CurrentLevelEntries,
    /// so all three must list the modes in the same order.
    /// </summary>
    public int ModeIndex = 1;
    public GameObject? timeAttackLock;
    public GameObject? dontCrashLock;

    public MoveToNextPoint? moveToNextPoint;
    /// <summary>
    /// Runs parallel to vehicleDetail: entry i is the camera's target for car i. A shorter array
    /// leaves the camera target unchanged for the vehicles past its end.
    /// </summary>
    public Transform?[] camPoints = Array.Empty<Transform?>();
    public Transform?[] busCamPoints = Array.Empty<Transform?>();
    public Transform?[] bikeCamPoints = Array.Empty<Transform?>();

    public bool deletAll;
    public bool isCarGame = true;
    public bool isBusGame = true;
    public bool isBikeGame = true;

    /// <summary>
    /// While true, the LevelSelection state draws the garage instead of the level carousel, and
    /// callStartGame leaves selectedLevel as it is.
    /// </summary>
    public bool freeRoam;
    public int temp;
    /// <summary>
    /// One-shot request from leveMove, consumed by ShowLevelSelection. Without it the carousel
    /// would move a step on every frame.
    /// </summary>
    public bool once;
    /// <summary>
    /// Position in CurrentList, shared by all classes. It can be too large after a switch to a
    /// shorter class, which is why the carousel methods clamp it and the other readers test its
    /// range.
    /// </summary>
    public int index;
    /// <summary>
    /// True loads selectedLevel by build index; false loads the scene named "GamePlay" and skips
    /// the lock and level-file checks.
    /// </summary>
    public bool isTestLevel;
    /// <summary>
    /// Carousel position in whichever mode is current, despite the name. callModeSelection sets it
    /// back to 0.
    /// </summary>
    public int checkPointsLevelIndex;

    /// <summary>True once a start has been accepted; the menu then only waits for the new scene.</summary>
    public bool isLoading;
    /// <summary>Tells the player which file of a level is broken, and where.</summary>
    public LevelFaultNotice? faultNotice;
    /// <summary>Build index of each mode's levels, in carousel order (from the level files).</summary>
    public int[][] levelScenes = Array.Empty<int[]>();

    protected override void Awake()
    {
        // The wipe has to come before Start writes the starting cash and first vehicles, or it
        // would erase them as well.
        if (deletAll) PlayerPrefs.DeleteAll();
    }

    protected override void Start()
    {
        PlayerPrefs.SetInt(StoredKeys.OpenTimeAttack, 1);
        PlayerPrefs.SetInt(StoredKeys.OpenDontCrash, 1);
        PlayerPrefs.SetInt(StoredKeys.LevelIndex, 1);

        Show(timeAttackLock, PlayerPrefs.GetInt(StoredKeys.OpenTimeAttack) != 1);
        Show(dontCrashLock, PlayerPrefs.GetInt(StoredKeys.OpenDontCrash) != 1);

        // Tests for the key rather than for a zero amount, so a player who has spent everything is
        // not given the starting cash again.
        if (!PlayerPrefs.HasKey(StoredKeys.Cash)) PlayerPrefs.SetInt(StoredKeys.Cash, intialCash);

        updateLevels();

        SetText(txtCash, "$" + PlayerPrefs.GetInt(StoredKeys.Cash));
        if (vehicleDetail.Length > 0) SetText(txtPrice, "$" + vehicleDetail[Math.Clamp(index, 0, vehicleDetail.Length - 1)].cash);

        // Each class needs one owned vehicle, because callLevelSelection and callStartGame both
        // refuse a vehicle that is not owned.
        OwnFirst(vehicleDetail, log: true);
        OwnFirst(Buses, log: false);
        OwnFirst(Bikes, log: false);
    }

    private static void OwnFirst(VehicleDetail[] list, bool log)
    {
        // Nothing is stored for an empty class, or for a first vehicle that is not alive or has no
        // name, since there is no key to store it under.
        if (list.Length == 0 || KeyOf(list[0]) is not { Length: > 0 } key) return;
        if (PlayerPrefs.HasKey(key)) return;
        if (log) Log.Info("open car 111111111111111");
        PlayerPrefs.SetInt(key, 1);
    }

    /// <summary>Writes the first-run open-level counts and hides the lock overlays of open levels.</summary>
    public void updateLevels()
    {
        UpdateMode(StoredKeys.OpenLevelsCheckPoints, maxOpenLevelsCheckPoints, selectedLevelLocks1);
        UpdateMode(StoredKeys.OpenLevelsTimeAttack, maxOpenLevelsTimeAttack, selectedLevelLocks2);
        UpdateMode(StoredKeys.OpenLevelsDontCrash, maxOpenLevelsDontCrash, selectedLevelLocks3);
    }

    /// <summary>
    /// Only hides overlays and never shows one again. With five overlays, a stored count of 3 hides
    /// entries 0 to 2, and a count of 7 is clamped to 5 and hides them all.
    /// </summary>
    private void UpdateMode(string key, int firstRunCount, GameObject?[] locks)
    {
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, firstRunCount);
        temp = PlayerPrefs.GetInt(key);
        // Completions may raise the count past the last overlay: every level is then open.
        int open = Math.Clamp(temp, 0, locks.Length);
        for (int i = 0; i < open; i++) Show(locks[i], false);
    }

    protected override void Update()
    {
        // Applying the state each frame lets a handler merely assign menuState; a panel switched
        // on elsewhere is overruled here if the current screen controls it.
        switch (menuState)
        {
            case MenuState.Main: ShowMain(); break;
            case MenuState.Garage: ShowGarage(); break;
            case MenuState.LevelSelection:
                if (freeRoam) ShowGarage(); else ShowLevelSelection();
                break;
            case MenuState.ModeSelection: ShowModeSelection(); break;
        }
    }

    // ---- screens ---------------------------------------------------------------------------

    private void ShowMain()
    {
        Show(bgPanel, false);
        Show(uIMain, true);
        Show(uIGarage, false);
        Show(CurrentLevelPanel, false);
        Show(ModeSelection, false);
    }

    public void ShowGarage()
    {
        Show(ModeSelection, false);
        Show(bgPanel, false);
        Show(uIMain, false);
        Show(uIGarage, true);
        Show(CurrentLevelPanel, false);
        var list = CurrentList;
        // Ownership is read again each frame, so the buy button disappears after buyTruck stores
        // the key, with no call between the two.
        if (index >= 0 && index < list.Length) Show(btnBuy, !IsOwned(list[index]));
    }

    /// <summary>
    /// Shows the panel each frame but moves the carousel only when once is set. leveMove has by
    /// then hidden the entries of all modes, so this method has to show one again.
    /// </summary>
    private void ShowLevelSelection()
    {
        Show(bgPanel, true);
        Show(uIMain, false);
        Show(uIGarage, false);
        Show(CurrentLevelPanel, true);
        Show(ModeSelection, false);
        if (!once) return;

        // Each mode's own list bounds its carousel: classes may have different numbers of levels.
        var entries = CurrentLevelEntries;
        // With three entries, a forward step takes position 0 to 1, while at position 2 it stays
        // at 2. The entry is still shown again below, as leveMove hid it.
        if (islf && checkPointsLevelIndex > 0) checkPointsLevelIndex--;
        else if (!islf && entries is not null && checkPointsLevelIndex < entries.Length - 1) checkPointsLevelIndex++;
        Log.Info("mode index is " + ModeIndex);
        if (entries is not null && checkPointsLevelIndex >= 0 && checkPointsLevelIndex < entries.Length)
            Show(entries[checkPointsLevelIndex], true);
        // Cleared even when the mode has no entries, so a step is not kept and applied later to
        // another mode.
        once = false;
    }

    private void ShowModeSelection()
    {
        Show(bgPanel, false);
        Show(uIMain, false);
        Show(uIGarage, false);
        Show(CurrentLevelPanel, false);
        Show(ModeSelection, true);
    }

    /// <summary>
    /// Gives null for a mode outside the array. The screens switch only this one panel, so a
    /// visible panel should be hidden before ModeIndex changes.
    /// </summary>
    private GameObject? CurrentLevelPanel => ModeIndex >= 0 && ModeIndex < uILevelSelection.Length ? uILevelSelection[ModeIndex] : null;

    /// <summary>The carousel entries of the current mode, or null for a mode without levels.</summary>
    public GameObject?[]? CurrentLevelEntries => ModeIndex switch
    {
        0 => maxOpenLevelsCheckPointsList,
        1 => maxOpenLevelsTimeAttackList,
        2 => maxOpenLevelsDontCrashList,
        _ => null,
    };

    /// <summary>
    /// Build index of the level whose card the current mode's carousel shows (the entry in view, or
    /// the carousel's position before any move), or -1.
    /// </summary>
    public int ShownLevel
    {
        get
        {
            if (ModeIndex < 0 || ModeIndex >= levelScenes.Length || CurrentLevelEntries is not { } entries) return -1;
            var scenes = levelScenes[ModeIndex];
            // An active entry wins over the stored position, so the answer matches what is on
            // screen. The shorter of the two arrays bounds the search, because an entry without a
            // scene has no build index to return.
            for (int i = 0; i < entries.Length && i < scenes.Length; i++)
                if (entries[i].IsAlive() && entries[i]!.ActiveSelf) return scenes[i];
            // Reached when no entry is active, for example between leveMove hiding them and the
            // next level screen update. With scenes 4, 5, 6 and position 1 the result is 5.
            return checkPointsLevelIndex >= 0 && checkPointsLevelIndex < scenes.Length ? scenes[checkPointsLevelIndex] : -1;
        }
    }

    /// <summary>A level is locked while its lock overlay shows; levels not on a carousel are not locked.</summary>
    public bool IsLevelLocked(int buildIndex)
    {
        // The order must match levelScenes, since m indexes both.
        var locks = new[] { selectedLevelLocks1, selectedLevelLocks2, selectedLevelLocks3 };
        for (int m = 0; m < levelScenes.Length && m < locks.Length; m++)
        {
            int i = Array.IndexOf(levelScenes[m], buildIndex);
            // The first mode that contains the build index decides. The overlay's own active flag
            // is the lock state, so hiding an overlay for any reason unlocks its level; a level
            // with no overlay at its position counts as open.
            if (i >= 0) return i < locks[m].Length && locks[m][i].IsAlive() && locks[m][i]!.ActiveSelf;
        }
        return false;
    }

    // ---- handlers --------------------------------------------------------------------------

    public void callMain()
    {
        menuState = MenuState.Main;
        Show(btnBuy, false);
        index = 0;
        PlayButton();
    }

    public void callModeSelection()
    {
        // Both carousels restart: the level position here, and the vehicle index below, before
        // callMoveSelectionCar presents vehicle 0 of the current class.
        checkPointsLevelIndex = 0;
        menuState = MenuState.ModeSelection;
        index = 0;
        callMoveSelectionCar();
        PlayButton();
    }

    /// <summary>
    /// The parameter is the mode and hides the field of the same name, which holds the vehicle
    /// position. That field is not reset here, only clamped by callMoveSelectionCar.
    /// </summary>
    public void callModeIndex(int index)
    {
        freeRoam = false;
        PlayerPrefs.SetInt(StoredKeys.GameType, index);
        ModeIndex = index;
        Log.Info("call mode index " + index);
        // A mode outside the directory's range keeps the previous vehicle class, yet the garage
        // still opens.
        if (index is >= 0 and < Scenes.LevelDirectory.ModeCount)
        {
            switch (Scenes.LevelDirectory.ClassOf(index))
            {
                case Vehicles.VehicleClass.Car: ChooseClass(VehicleType.Car, camPoints, vehicleDetail); break;
                case Vehicles.VehicleClass.Bus: ChooseClass(VehicleType.Bus, busCamPoints, Buses); break;
                case Vehicles.VehicleClass.Bike: ChooseClass(VehicleType.Bike, bikeCamPoints, Bikes); break;
            }
        }
        menuState = MenuState.Garage;
        // Must follow ChooseClass, because it reads the list through vehicleTypel. It also moves
        // the camera from the class's first vehicle to the one at index.
        callMoveSelectionCar();
        PlayButton();
    }

    private void ChooseClass(VehicleType type, Transform?[] points, VehicleDetail[] list)
    {
        vehicleTypel = type;
        if (moveToNextPoint.IsAlive())
        {
            if (points.Length > 0) moveToNextPoint!.target = points[0];
            if (list.Length > 0) moveToNextPoint!.rotateTarget = list[0].lookPoint;
        }
    }

    /// <summary>
    /// Records the game type and turns free roam on, but changes neither ModeIndex nor menuState,
    /// so the screen stays the same.
    /// </summary>
    public void callModeIndex2(int index)
    {
        freeRoam = true;
        PlayerPrefs.SetInt(StoredKeys.GameType, index);
    }

    public void callFreeRoam() => freeRoam = true;

    public void callGarage()
    {
        menuState = MenuState.Garage;
        callMoveSelectionCar();
        PlayButton();
    }

    public void callLevelSelection()
    {
        PlayButton();
        var list = CurrentList;
        // The range test comes first, so an empty class gets the ownership message instead of an
        // index error.
        if (index < 0 || index >= list.Length || !IsOwned(list[index]))
        {
            ShowMessage(1);
            return;
        }
        menuState = MenuState.LevelSelection;
    }

    /// <summary>
    /// The argument is a build index, since callStartGame hands the stored value to IsLevelLocked
    /// and to the scene load.
    /// </summary>
    public void callSelectLevel(int index)
    {
        selectedLevel = index;
        PlayerPrefs.SetInt(StoredKeys.LevelIndex, index);
        PlayButton();
    }

    public void leveMove(bool islfparam)
    {
        PlayButton();
        Log.Info("palye audioooooooooooooooooooo");
        // The lists of all modes are hidden, not just the current one, so an entry left active in
        // another mode cannot be taken for the shown level later.
        foreach (var list in new[] { maxOpenLevelsCheckPointsList, maxOpenLevelsTimeAttackList, maxOpenLevelsDontCrashList })
            foreach (var entry in list) Show(entry, false);
        once = true;
        islf = islfparam;
    }

    public void callStartGame()
    {
        PlayButton();
        // A second press during the load is ignored, so only one load coroutine and one PlayerRef
        // write come from a start.
        if (isLoading) return;
        var list = CurrentList;
        if (index < 0 || index >= list.Length || !IsOwned(list[index]))
        {
            ShowMessage(1);
            return;
        }
        // The card in view is the level START means, clicked or not.
        if (isTestLevel && !freeRoam && menuState == MenuState.LevelSelection && ShownLevel is > 0 and var shown && shown != selectedLevel)
        {
            // Stored just as callSelectLevel does it, so a level reached only by browsing counts
            // as chosen. If nothing was clicked and level 4 is in view, selectedLevel goes from 0
            // to 4 before the lock check below.
            selectedLevel = shown;
            PlayerPrefs.SetInt(StoredKeys.LevelIndex, shown);
        }
        if (isTestLevel && IsLevelLocked(selectedLevel))
        {
            ShowMessage(4);
            return;
        }
        // A level whose file cannot be used says what is wrong with it instead of loading.
        if (isTestLevel && faultNotice.IsAlive() && faultNotice!.ShowIfBroken(selectedLevel)) return;
        // A level that is not in the build list (none chosen yet, or not shipped) must not take
        // the player into a load that cannot happen: say so and stay in the menu.
        var scenes = World.Scenes.BuildList;
        // For a numbered level, the scene the menu itself is in is refused too, as loading it
        // would only bring the menu back.
        bool loadable = isTestLevel
            ? Scenes.LevelDirectory.IsPlayable(scenes, selectedLevel) && selectedLevel != Transform.GameObject.Scene?.BuildIndex
            : scenes.IndexOf("GamePlay") >= 0;
        if (!loadable)
        {
            // Separates a missing choice from a level that cannot be loaded: selectedLevel 0 gives
            // message 2 without a log entry, while an unusable 9 gives message 3 and a warning.
            bool none = isTestLevel && selectedLevel <= 0;
            if (!none) Log.Warning(isTestLevel ? $"level scene #{selectedLevel} is not in the build list" : "the scene \"GamePlay\" is not in the build list");
            ShowMessage(none ? 2 : 3);
            return;
        }

        // Written only after every refusal has been passed. The number is a position within the
        // current class, so it identifies a vehicle only together with that class.
        PlayerPrefs.SetInt(StoredKeys.PlayerRef, index);
        Show(uILoadingPanel, true);
        Log.Info("checking index " + index);
        // Set before the coroutine starts, so the guard at the top already holds when the next
        // press arrives.
        isLoading = true;
        if (isTestLevel) StartCoroutine(LoadYourAsyncScene(selectedLevel));
        else StartCoroutine(LoadYourAsyncScene());
    }

    private IEnumerator LoadYourAsyncScene()
    {
        // The coroutine gives control back once per frame until the load reports done, so the menu
        // keeps updating behind the loading panel.
        var op = World.Scenes.LoadSceneAsync("GamePlay");
        while (!op.IsDone) yield return null;
    }

    private IEnumerator LoadYourAsyncScene(int index)
    {
        var op = World.Scenes.LoadSceneAsync(index);
        while (!op.IsDone) yield return null;
    }

    public void CallExit() => Application.Quit();

    public void openMoreLink(string MoreLink) => Application.OpenURL(MoreLink);

    public void Rateus(string url) => Application.OpenURL(url);

    public void PlayButton()
    {
        if (audioSource.IsAlive() && buttonSound is not null) audioSource.PlayOneShot(buttonSound, 1f);
    }

    // ---- garage -----------------------------------------------------------------------------

    /// <summary>Carousel step: true goes to the previous vehicle, false to the next; clamps at both ends.</summary>
    public void callMoveSelectionCar(bool isLR)
    {
        PlayButton();
        // Hiding comes before the empty-list return, so a class without vehicles leaves the
        // enabled classes hidden.
        if (isCarGame) HideAll(vehicleDetail);
        if (isBusGame) HideAll(Buses);
        if (isBikeGame) HideAll(Bikes);

        var list = CurrentList;
        if (list.Length == 0) return;
        if (isLR) { if (index > 0) index--; }
        else if (index < list.Length - 1) index++;
        // Needed when index comes from a longer class. With index 5 and three vehicles, the
        // forward step is skipped and the clamp gives 2; a back step makes it 4 and the clamp
        // again gives 2.
        index = Math.Clamp(index, 0, list.Length - 1);

        var v = list[index];
        SetText(txtPrice, "$" + v.cash);
        var points = CurrentCamPoints;
        if (moveToNextPoint.IsAlive())
        {
            moveToNextPoint!.rotateTarget = v.lookPoint;
            if (index < points.Length) moveToNextPoint.target = points[index];
        }
        SetSliders(v);
        ShowVehicle(v);
        // The bus view also displays the first car and the first bike, which the hiding above may
        // have switched off.
        if (vehicleTypel == VehicleType.Bus)
        {
            if (vehicleDetail.Length > 0) ShowVehicle(vehicleDetail[0]);
            if (Bikes.Length > 0) ShowVehicle(Bikes[0]);
        }
    }

    /// <summary>
    /// Carousel refresh for the current class. It presents vehicle <see cref="index"/> in every class,
    /// so the shown vehicle, its price and the index that purchase and start use always agree.
    /// </summary>
    public void callMoveSelectionCar()
    {
        var list = CurrentList;
        // Hides only the current class; vehicles of other classes keep their state unless the
        // switch below shows them.
        HideAll(list);
        if (list.Length == 0) return;
        index = Math.Clamp(index, 0, list.Length - 1);
        var v = list[index];
        var points = CurrentCamPoints;
        SetText(txtPrice, "$" + v.cash);
        if (moveToNextPoint.IsAlive())
        {
            moveToNextPoint!.rotateTarget = v.lookPoint;
            if (index < points.Length) moveToNextPoint.target = points[index];
        }
        // Runs after index is clamped, so v is valid in each case. The car and bus views add the
        // first vehicle of the other classes, while the bike view adds none.
        switch (vehicleTypel)
        {
            case VehicleType.Car:
                SetSliders(v);
                ShowVehicle(v);
                if (isBusGame && Buses.Length > 0) ShowVehicle(Buses[0]);
                if (isBikeGame && Bikes.Length > 0) ShowVehicle(Bikes[0]);
                break;
            case VehicleType.Bus:
                SetSliders(v);
                ShowVehicle(v);
                if (vehicleDetail.Length > 0) ShowVehicle(vehicleDetail[0]);
                if (Bikes.Length > 0) ShowVehicle(Bikes[0]);
                break;
            case VehicleType.Bike:
                SetSliders(v);
                ShowVehicle(v);
                break;
        }
    }

    public void buyTruck()
    {
        PlayButton();
        var list = CurrentList;
        if (index < 0 || index >= list.Length) return;
        var v = list[index];
        int cash = PlayerPrefs.GetInt(StoredKeys.Cash);
        // An exact amount is enough: with 500 in cash and a price of 500 the purchase goes through
        // and leaves 0. A refusal returns before anything is stored.
        if (cash < v.cash)
        {
            SetText(txtBuy, Message(0));
            Show(BuyMsg, true);
            return;
        }
        Log.Info(vehicleTypel switch { VehicleType.Car => "buy car", VehicleType.Bus => "buy bus", _ => "buy bike" });
        if (KeyOf(v) is { Length: > 0 } key) PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.SetInt(StoredKeys.Cash, cash - v.cash);
        SetText(txtCash, "$" + PlayerPrefs.GetInt(StoredKeys.Cash));
        SetText(txtPrice, "$" + v.cash);
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>The vehicle array of the current class.</summary>
    public VehicleDetail[] CurrentList => vehicleTypel switch
    {
        VehicleType.Bus => Buses,
        VehicleType.Bike => Bikes,
        _ => vehicleDetail,
    };

    private Transform?[] CurrentCamPoints => vehicleTypel switch
    {
        VehicleType.Bus => busCamPoints,
        VehicleType.Bike => bikeCamPoints,
        _ => camPoints,
    };

    /// <summary>The vehicle under the carousel, or null when the class has none.</summary>
    public VehicleDetail? CurrentVehicle => index >= 0 && index < CurrentList.Length ? CurrentList[index] : null;

    /// <summary>
    /// The object's name is its ownership key in PlayerPrefs. Renaming a vehicle object therefore
    /// loses its purchase, and two vehicles with the same name are bought together.
    /// </summary>
    public static string? KeyOf(VehicleDetail v) => v.Vehicle.IsAlive() ? v.Vehicle.GameObject.Name : null;

    /// <summary>
    /// A vehicle without a usable key is never owned, so it can be neither taken to level selection
    /// nor started.
    /// </summary>
    public static bool IsOwned(VehicleDetail v) => KeyOf(v) is { Length: > 0 } key && PlayerPrefs.GetInt(key) >= 1;

    private void SetSliders(VehicleDetail v)
    {
        if (slNos.IsAlive()) slNos.Value = v.nosRecovery;
        if (slBrake.IsAlive()) slBrake.Value = v.brake;
        if (slSpeed.IsAlive()) slSpeed.Value = v.speed;
    }

    private void ShowMessage(int entry)
    {
        Show(BuyMsg, true);
        SetText(txtBuy, Message(entry));
    }

    /// <summary>
    /// An entry beyond the array gives empty text, so a shortened mesgs opens a blank message box
    /// instead of throwing.
    /// </summary>
    private string Message(int entry) => entry >= 0 && entry < mesgs.Length ? mesgs[entry] : "";

    private static void HideAll(VehicleDetail[] list)
    {
        foreach (var v in list) ShowVehicle(v, false);
    }

    private static void ShowVehicle(VehicleDetail v, bool show = true)
    {
        if (v.Vehicle.IsAlive()) v.Vehicle.GameObject.SetActive(show);
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive()) label.Text = text;
    }

    /// <summary>
    /// The screens pass optional references and a possibly null CurrentLevelPanel straight in, so
    /// the check here stands in for one at each call.
    /// </summary>
    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive()) go.SetActive(show);
    }
}
