/*
 * Assembles the chosen level in a single pass through Awake, which must run in a fixed order.
 * Choose resolves the entry and overwrites stuntIndex with its final place in the class's list,
 * and the later steps use that value. Reveal detaches the geometry before the container is
 * destroyed. Build then refreshes the marker lists, spawns pieces and checkpoints, and has
 * setTochild collect and link what was spawned. The class flags written to gameManage decide which
 * list Build receives.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// The stunt level builder: when created, before any other gameplay behaviour, it picks the level
/// definition of the class in play, shows its geometry, turns its checkpoint markers into live
/// checkpoints under <see cref="parent"/>, chains them for loop levels, places the start and the
/// reset pose, hands class, index and reward to the level controller and the objectives, starts the
/// intro cutscene and destroys its container.
/// </summary>
[ExecutionOrder(-1000)]
public class stuntsGenerato : Behaviour
{
    public List<Stunts> stunts = new();
    public List<Stunts> busStunts = new();
    public List<Stunts> bikeStunts = new();
    public Transform? parent;
    public int stuntIndex;
    public Transform? InstantiatePoint;
    public Label? txtLevelName;
    public initializePosAndPartners? initializePosAndPartners;
    public bool isLoop;
    public Objectives? objectives;
    public Transform? freeRoamPos;
    public GameManage? gameManage;
    public cutSceneController? cutSceneControllerV;
    public BikeCamera? bikeCamera;
    /// <summary>
    /// Selects the list: 0 car, 1 bus, 2 bike. Any other value chooses no level.
    /// </summary>
    public int gameType;
    public Transform? mainCutsceneCam;
    public GameObject? root;
    public bool isBus, isCar, isBike;
    public bool isTestLevel;

    /// <summary>One level: checkpoint markers, start and reset poses, stunt pieces, cutscene and reward.</summary>
    [Serializable]
    public class Stunts
    {
        public List<Transform> checkPointsPosRot = new();
        public List<CheckPoints> points = new();
        public Transform? prefebCheckpoints;
        public Transform? InstantiatePoint;
        public Transform? checkpointsParent;
        public bool isLoop;
        public List<CheckPoints> temp = new();
        public Transform? carReset;
        public Groups groups = new();
        public bool isGroup;
        /// <summary>
        /// Offset added to this entry's index to redirect to another entry; 0 keeps the entry
        /// itself.
        /// </summary>
        public int adjustStuntsValue;
        public bool isUseConvex;
        public List<GameObject> propsPrefebs = new();
        public List<Transform> propsPoints = new();
        public CutsceneTimeline? cutsceneStart;
        public bool isBike;
        public bool isBus;
        public GameObject? level;
        public ResetCar? resetCar;
        public int levelScore = 10000;

        /// <summary>Turns every marker into a copy of the checkpoint template, its reset pose aligned with the marker's.</summary>
        public void generate()
        {
            if (prefebCheckpoints is null) return;
            // Shown while it is copied so that the copies are shown too, as the search in
            // setTochild has to find them.
            prefebCheckpoints.GameObject.SetActive(true);
            foreach (var marker in checkPointsPosRot)
            {
                if (!marker.IsAlive()) continue;
                var copy = Instantiate(prefebCheckpoints, marker.Position, marker.Rotation);
                Log.Info("temp name " + copy.Name);
                // The second child of the checkpoint is its reset pose, and the marker's pose is
                // the second child of its first child. A marker without that structure leaves the
                // copy with the template's own offset.
                if (copy.ChildCount > 1 && marker.ChildCount > 0 && marker.GetChild(0).ChildCount > 1)
                {
                    var source = marker.GetChild(0).GetChild(1);
                    var reset = copy.GetChild(1);
                    reset.Position = source.Position;
                    reset.Rotation = source.Rotation;
                }
            }
            // Hidden again so that the scene-wide search of setTochild does not take the template.
            prefebCheckpoints.GameObject.SetActive(false);
        }

        public void generateGroup() => groups.doEverything();

        /// <summary>Attaches every shown checkpoint to <paramref name="_parent"/>, chains loop levels and hands over the reset pose.</summary>
        public void setTochild(Transform _parent)
        {
            // The search covers the whole scene, so shown checkpoints that generate did not create
            // are taken as well. It also replaces whatever the list held before.
            points = FindObjectsOfType<CheckPoints>();
            foreach (var point in points)
            {
                point.Transform.SetParent(_parent, true);
                point.lastCheckPoint = carReset;
                point.GameObject.SetActive(true);
            }
            if (isLoop)
            {
                temp = new List<CheckPoints>();
                // The chain follows child order under the parent, not the order of the search, and
                // takes in checkpoints that were already there.
                foreach (var child in _parent.Children)
                    if (child.GameObject.GetComponent<CheckPoints>() is { } cp) temp.Add(cp);
                int n = temp.Count;
                // Links each checkpoint to the next and stops before the last, which gets neither
                // a nextPoint nor the isLoop mark here. With 4 checkpoints the links are 0 to 1, 1
                // to 2 and 2 to 3.
                for (int k = 0; k < n - 1; k++)
                {
                    temp[k].nextPoint = temp[k + 1].GameObject;
                    temp[k].isLoop = true;
                    temp[k].GameObject.SetActive(false);
                }
                if (n > 0)
                {
                    // The last is hidden before the first is shown, because with a single
                    // checkpoint they are the same object and it has to end up visible.
                    temp[n - 1].GameObject.SetActive(false);
                    temp[0].GameObject.SetActive(true);
                }
            }
            // Every checkpoint already holds carReset as its lastCheckPoint, so this one move sets
            // them all to the level's start.
            if (carReset is not null && InstantiatePoint is not null)
            {
                carReset.Position = InstantiatePoint.Position;
                carReset.Rotation = InstantiatePoint.Rotation;
            }
            // Resets lead to the start pose from here on. If the level has none, this stores null
            // and ResetCar's reset methods return without moving the vehicle.
            if (resetCar is not null) resetCar.resetPoints2 = InstantiatePoint;
        }

        /// <summary>Puts a randomly chosen prop template on every prop slot.</summary>
        public void GenerateProps()
        {
            if (propsPrefebs.Count == 0) return;
            foreach (var slot in propsPoints)
            {
                var copy = Instantiate(propsPrefebs[Rng.Range(0, propsPrefebs.Count)]);
                copy.Transform.SetParent(slot, true);
                // Zeroing the local pose after parenting puts the prop exactly on its slot,
                // replacing the world pose that SetParent kept.
                copy.Transform.LocalPosition = Vector3.Zero;
                copy.Transform.LocalRotation = Quaternion.Identity;
            }
        }

        public void PlayStartScene() => cutsceneStart?.Play();
    }

    /// <summary>Stunt pieces of a level with their slots, and where the intro camera starts.</summary>
    [Serializable]
    public class Groups
    {
        public List<Transform> stunts = new();
        public List<Transform> positions = new();
        public bool isScale;
        public Vector3 scale = Vector3.One;
        public Transform? cutsceneCamLoc;

        /// <summary>Spawns each piece on its slot (same index), optionally rescaled to <see cref="scale"/>.</summary>
        public void doEverything()
        {
            // Stops at the shorter list, so a piece without a slot, or a slot without a piece, is
            // skipped.
            for (int k = 0; k < stunts.Count && k < positions.Count; k++)
            {
                var copy = Instantiate(stunts[k]);
                copy.SetParent(positions[k], true);
                copy.LocalPosition = Vector3.Zero;
                copy.LocalRotation = Quaternion.Identity;
                if (isScale)
                {
                    // Measured after parenting, so the slot's influence is included. Each axis
                    // becomes the target divided by the measured scale, for example 3 / 1.5 = 2,
                    // so no axis of the measured scale may be zero.
                    Vector3 w = copy.LossyScale;
                    copy.LocalScale = new Vector3(scale.X / w.X, scale.Y / w.Y, scale.Z / w.Z);
                }
            }
        }
    }

    protected override void Awake()
    {
        Log.Info("level index " + stuntIndex);
        if (gameManage is not null) gameManage.nextLevelName = PlayerPrefs.GetInt(StoredKeys.LevelIndex, 0);

        switch (gameType)
        {
            case 0:
                if (Choose(stunts, stuntIndex, "car") is { } car) { car.isBus = false; Reveal(car); isCar = true; }
                break;
            case 1:
                // Bus levels are numbered from 10 and bike levels from 20 in stuntIndex, while
                // each list starts at 0: bus index 12 means entry 2.
                if (Choose(busStunts, stuntIndex - 10, "bus") is { } bus) { bus.isBus = true; Reveal(bus); isBus = true; }
                break;
            case 2:
                if (Choose(bikeStunts, stuntIndex - 20, "motorbike") is { } bike) { bike.isBike = true; Reveal(bike); isBike = true; }
                break;
        }

        // These flags are raised above only after Choose returned an entry, so a rejected index
        // does not announce a vehicle class.
        if (isBike)
        {
            if (bikeCamera is not null) bikeCamera.IsBike = true;
            if (gameManage is not null) gameManage.isBike = true;
            if (cutSceneControllerV is not null) cutSceneControllerV.typeCutscene = cutSceneController.TypeCutscene.Bike;
        }
        else if (isBus)
        {
            Log.Info("bus is running");
            if (gameManage is not null) gameManage.isBus = true;
            if (cutSceneControllerV is not null) cutSceneControllerV.typeCutscene = cutSceneController.TypeCutscene.Bus;
        }
        else if (isCar)
        {
            if (gameManage is not null) gameManage.isCar = true;
            if (cutSceneControllerV is not null) cutSceneControllerV.typeCutscene = cutSceneController.TypeCutscene.Car;
            Log.Info("car running");
        }

        if (txtLevelName is not null) txtLevelName.Text = "";
        if (gameManage is not null) gameManage.currentlevelIndex = stuntIndex;
        // Objectives.Timeout uses this to pick its entry in timeLeft, so those times follow the
        // order of the class's list, after any redirect.
        if (objectives is not null) objectives.leftTimeIndex = stuntIndex;

        // The list is chosen from gameManage's flags rather than the local ones, so without a
        // gameManage the geometry is shown but Build does not run.
        List<Stunts>? list = null;
        if (gameManage is { isCar: true }) list = stunts;
        else if (gameManage is { isBus: true }) { Log.Info("bus is generating"); list = busStunts; }
        else if (gameManage is { isBike: true }) { Log.Info("generate bike stunts"); list = bikeStunts; }
        // Checked again because a rejected index leaves stuntIndex at its configured value, which
        // may lie outside the list.
        if (list is not null && stuntIndex >= 0 && stuntIndex < list.Count) Build(list, list[stuntIndex], list == bikeStunts);

        Destroy(root);
    }

    /// <summary>
    /// The entry at index + its redirect, or none (logged) when an index falls outside the list: a
    /// bad build configuration then shows an empty level instead of stopping the scene.
    /// </summary>
    private Stunts? Choose(List<Stunts> list, int i, string what)
    {
        if (i < 0 || i >= list.Count)
        {
            Log.Error($"level index {stuntIndex} has no {what} level (there are {list.Count})");
            return null;
        }
        // The redirect is applied once: entry 3 with an offset of 2 gives entry 5, and entry 5's
        // own offset is not followed.
        int final = i + list[i].adjustStuntsValue;
        if (final < 0 || final >= list.Count)
        {
            Log.Error($"{what} level {i} redirects to {final}, outside the {list.Count} {what} levels");
            return null;
        }
        stuntIndex = final;
        return list[final];
    }

    private static void Reveal(Stunts d)
    {
        if (d.level is null) return;
        d.level.SetActive(true);
        // Moved to the top of the scene, keeping its world pose, so that destroying root cannot
        // take the level with it.
        d.level.Transform.SetParent(null, true);
    }

    private void Build(List<Stunts> list, Stunts d, bool bikes)
    {
        // Refreshes the markers of every definition in the list, not just the chosen one. A test
        // level keeps the marker lists it was given.
        if (!isTestLevel)
            foreach (var def in list)
                if (def.checkpointsParent is not null) def.checkPointsPosRot = def.checkpointsParent.Children.ToList();
        if (InstantiatePoint is not null && d.InstantiatePoint is not null)
        {
            InstantiatePoint.Rotation = d.InstantiatePoint.Rotation;
            InstantiatePoint.Position = d.InstantiatePoint.Position;
        }
        if (d.isGroup) d.groups.doEverything();
        d.generate();
        // Has to follow generate, whose copies it collects; without a parent they are neither
        // linked nor given a reset pose.
        if (parent is not null) d.setTochild(parent);
        isLoop = d.isLoop;
        // Relies on setTochild having filled the parent: its last child is the end of the chain,
        // and is marked only if it carries a CheckPoints.
        if (isLoop && parent is { ChildCount: > 0 } && parent.GetChild(parent.ChildCount - 1).GameObject.GetComponent<CheckPoints>() is { } last)
            last.isFinalCheckPoint = true;
        // Only the position is taken over; the camera keeps its own rotation.
        if (mainCutsceneCam is not null && d.groups.cutsceneCamLoc is not null) mainCutsceneCam.Position = d.groups.cutsceneCamLoc.Position;
        if (gameManage is not null) gameManage.LevelCompleteMoney = d.levelScore;
        if (bikes) Log.Info("play cut scene bike");
        // Played last, once the start pose, checkpoints and camera position are in place.
        d.PlayStartScene();
    }
}
