using System.Collections;
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// Route guidance, on the common parent of the checkpoints: turns the arrow towards the next
/// checkpoint every frame (the next chain member in loop levels, otherwise the checkpoint nearest
/// to the arrow, re-chosen once a second), and can hand the controller, objectives and vehicle to
/// every checkpoint.
/// </summary>
public class AssignGameManage : Behaviour
{
    public GameManage? gameManage;
    public Objectives? objectives;
    public List<CheckPoints?> getAllCheckPoints = new();
    public Transform? player;
    public bool isDone;
    public Transform? arrow;
    public bool active;
    public bool isloop;
    public stuntsGenerato? generato;
    public int totalList;
    public CheckPoints? current;

    protected override void Start()
    {
        getAllCheckPoints = Transform.Children.Select(c => c.GameObject.GetComponent<CheckPoints>()).ToList();
        isDone = true;
        StartCoroutine(acitveArrow());
        totalList = getAllCheckPoints.Count;
    }

    public IEnumerator acitveArrow()
    {
        StartCoroutine(getCurrentRing());
        yield return new WaitForSeconds(1f);
        isloop = generato?.isLoop ?? false;
        active = true;
    }

    public IEnumerator getCurrentRing()
    {
        yield return new WaitForSeconds(1f);
        current = GetClosestCheckPoints(getAllCheckPoints);
        StartCoroutine(getCurrentRing());
    }

    /// <summary>The live entry nearest to the arrow (not the vehicle); ties keep the earlier entry; hidden ones count.</summary>
    public CheckPoints? GetClosestCheckPoints(List<CheckPoints?> checkPoints)
    {
        if (arrow is null) return null;
        Vector3 origin = arrow.Position;
        float best = float.PositiveInfinity;
        CheckPoints? result = null;
        foreach (var cp in checkPoints)
        {
            if (!cp.IsAlive() || cp!.IsDestroyPending) continue;
            float d = Vector3.Distance(origin, cp.Transform.Position);
            if (d < best) { best = d; result = cp; }
        }
        return result;
    }

    protected override void Update()
    {
        if (!active || arrow is null) return;
        if (isloop)
        {
            int k = totalList - Transform.ChildCount;
            if (k >= 0 && k < totalList && getAllCheckPoints[k].IsAlive()) Point(getAllCheckPoints[k]!.Transform.Position);
            return;
        }
        if (Transform.ChildCount == 0) return;
        if (current.IsAlive() && !current.IsDestroyPending) Point(current.Transform.Position);
    }

    private void Point(Vector3 target)
    {
        Vector3 dir = target - arrow!.Position;
        if (dir.LengthSquared() > 1e-6f) arrow.Rotation = Rotations.LookRotation(dir, Vector3.UnitY);
    }

    public void setfromGM(Transform playerRef)
    {
        player = playerRef;
        StartCoroutine(SetAllPoints());
    }

    public IEnumerator SetAllPoints()
    {
        yield return new WaitForSeconds(2f);
        if (!isDone)
        {
            StartCoroutine(SetAllPoints());
            yield break;
        }
        foreach (var cp in getAllCheckPoints)
        {
            if (!cp.IsAlive()) continue;
            cp!.gameManage = gameManage;
            cp.objectives = objectives;
            cp.active = true;
            cp.player = player;
            cp.GameObject.SetActive(false);
        }
        if (getAllCheckPoints.Count > 0 && getAllCheckPoints[^1].IsAlive()) getAllCheckPoints[^1]!.GameObject.SetActive(true);
        active = true;
    }
}

/// <summary>Hides one of several alternative ways when the scene starts.</summary>
public class SelectRandomWay : Behaviour
{
    public List<GameObject> ways = new();
    public bool isRandom;
    public int index;

    protected override void Start()
    {
        if (ways.Count == 0) return;
        int k = isRandom ? Rng.Range(0, ways.Count) : index;
        if (k >= 0 && k < ways.Count) ways[k].SetActive(false);
    }
}

/// <summary>A waypoint that names its successor.</summary>
public class GetnextPoints : Behaviour
{
    public List<Transform> nextPoints = new();
    public Transform? nextPointsSingle;
    public bool isSquar;

    public Transform? nextWayPoint() => nextPointsSingle;
}

/// <summary>Level-authoring aid: moves the scene's checkpoints onto the marked slots among its children.</summary>
public class GenerateAllPoints : Behaviour
{
    public bool UpdatePoints;
    public List<CheckPoints> getAllCheckPoints = new();
    public List<Transform> getAllPos = new();
    public float maxDistanse;
    public bool clear;
    public int index;
    public Vector3 lastPos;

    protected override void Update()
    {
        if (UpdatePoints)
        {
            index = 0;
            getAllCheckPoints = FindObjectsOfType<CheckPoints>();
            getAllPos = Transform.Children.ToList();
            foreach (var cp in getAllCheckPoints) cp.Transform.Position = Vector3.Zero;
            // The last child is not a slot.
            for (int s = 0; s < getAllPos.Count - 1; s++)
            {
                var slot = getAllPos[s];
                if (slot.GameObject.GetComponent<Check>() is { done: true } && index < getAllCheckPoints.Count)
                {
                    var cp = getAllCheckPoints[index];
                    cp.Transform.Position = slot.Position;
                    cp.Transform.EulerAngles = slot.EulerAngles;
                    index++;
                }
            }
            UpdatePoints = false;
            index = 0;
        }
        if (clear)
        {
            foreach (var slot in getAllPos)
                if (slot.IsAlive() && slot.GameObject.GetComponent<Check>() is { } c) c.done = false;
            clear = false;
        }
    }
}

/// <summary>Moves on to the next scene of the build list four seconds after the scene starts.</summary>
#pragma warning disable CS8981 // the behaviour's name is fixed by the scenes that use it
public class movetonext : Behaviour
{
    protected override void Start()
    {
        Time.TimeScale = 1f;
        Invoke("kolp", 4f);
    }

    public void kolp()
    {
        var scenes = World.Scenes;
        int next = (scenes.ActiveScene?.BuildIndex ?? 0) + 1;
        if (next < scenes.BuildList.Count) scenes.LoadScene(next);
        else Log.Warning($"movetonext: no scene after build index {next - 1}");
    }
}
