using System.Collections;
using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// Puts a stuck, overturned or fallen vehicle back on the reset pose (the level start, then the
/// last checkpoint passed), counting resets and asking for an advert on every sixth.
/// </summary>
public class ResetCar : Behaviour
{
    public Transform? resetPointsRoot;
    public List<Transform> resetPoints = new();
    public Transform? player;
    /// <summary>Controller of the found car or bus.</summary>
    public CarController? carController;
    public bool isBike;
    public Transform? resetPoints2;
    public Rigidbody? rb;
    public MeshCollider? ms;
    public Transform? temp;

    protected override void Start()
    {
        StartCoroutine(FindPlayer());
        resetPoints = resetPointsRoot.IsAlive() ? resetPointsRoot.Children.ToList() : new List<Transform>();
    }

    private IEnumerator FindPlayer()
    {
        yield return new WaitForSeconds(1f);
        var found = GameObject.FindWithTag("Player");
        if (found is null) yield break;
        player = found.Transform;
        var top = player.Root;
        carController = top.GetComponent<CarController>();
        rb = top.GetComponent<Rigidbody>();
    }

    public void resetCarNow()
    {
        // Before the vehicle has been found there is nothing to move and nothing to count.
        if (!player.IsAlive() || !resetPoints2.IsAlive()) return;
        int n = PlayerPrefs.GetInt(StoredKeys.ResetNumber, 0);
        if (n >= 5) PlayerPrefs.SetInt(StoredKeys.ResetNumber, 0);

        if (rb.IsAlive())
        {
            rb!.Constraints = RigidbodyConstraints.FreezeAll;
            rb.Velocity = Vector3.Zero;
        }
        if (!isBike && carController.IsAlive()) carController.Speed = 0f;
        player!.Rotation = resetPoints2!.Rotation;
        player.Position = resetPoints2.Position;
        if (rb.IsAlive()) rb.Constraints = RigidbodyConstraints.None;

        if (n < 5) PlayerPrefs.SetInt(StoredKeys.ResetNumber, PlayerPrefs.GetInt(StoredKeys.ResetNumber, 0) + 1);
        else PlayerPrefs.SetInt(StoredKeys.AdPause, 1);
    }

    public void resetCarNow2()
    {
        if (!player.IsAlive() || !resetPoints2.IsAlive()) return;
        if (rb.IsAlive()) rb.Velocity = Vector3.Zero;
        if (!isBike && carController.IsAlive()) carController.Speed = 0f;
        var top = player!.Root;
        top.Rotation = resetPoints2!.Rotation;
        top.Position = resetPoints2.Position;
    }

    public void repairCar()
    {
        if (carController.IsAlive()) carController.RepairRequested = true;
    }

    public Transform? GetClosestEnemy(List<Transform> enemies)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        var origin = Transform.Position;
        foreach (var e in enemies)
        {
            if (!e.IsAlive()) continue;
            float d = Vector3.Distance(origin, e.Position);
            if (d < bestDistance) { best = e; bestDistance = d; }
        }
        return best;
    }
}

/// <summary>A trigger volume (under the track, say) that resets the player's vehicle when it falls in.</summary>
public class AutoResetCar : Behaviour
{
    public ResetCar? resetCar;

    protected override void Start() => resetCar = FindObjectOfType<ResetCar>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || other.GameObject.Tag != "Player") return;
        if (resetCar.IsAlive()) resetCar.resetCarNow();
    }
}
