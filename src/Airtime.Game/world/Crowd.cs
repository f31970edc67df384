using Airtime.Engine;

namespace Airtime.Game;

/// <summary>What a placed spectator does while it waits for the cars.</summary>
public enum Crowdtype { Dancing = 0, idle = 1, bench = 2 }

/// <summary>
/// A placed spectator: picks its animation by kind, and when the player's vehicle hits it swaps
/// itself for a ragdoll copy.
/// </summary>
public class CrowdController : Behaviour
{
    public Animator? anim;
    public Crowdtype myCrowd;
    public GameObject? myRagd;
    public bool oneTime;

    protected override void Start()
    {
        oneTime = true;
        anim = GetComponent<Animator>();
        if (anim is null) return;
        switch (myCrowd)
        {
            case Crowdtype.Dancing:
                int r = Rng.Range(0, 3);
                anim.SetBool("DancingBool", true);
                anim.SetFloat("Dancing", r);
                break;
            case Crowdtype.idle:
                anim.SetBool("IdleBool", true);
                anim.SetFloat("Idle", 2f);
                break;
            case Crowdtype.bench:
                anim.SetFloat("Bench", Rng.Range(0, 2));
                break;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag != "Player" || !oneTime) return;
        oneTime = false;
        if (myRagd.IsAlive()) Instantiate(myRagd!, Transform.Position, Transform.Rotation);
        Destroy(GameObject);
    }
}

/// <summary>Shows only the spectators of a group near the reference point, re-tested once a second.</summary>
public class CrowdController2 : Behaviour
{
    public Transform? crowdPerant;
    public List<Transform> crowds = new();
    public Transform? target;
    public float maxDistance;
    public bool active;

    protected override void Start()
    {
        // The menu shows spectators as scenery only.
        if ((World.Scenes.ActiveScene?.BuildIndex ?? -1) == 0) return;
        crowds = new List<Transform>();
        if (crowdPerant.IsAlive())
            foreach (var child in crowdPerant!.Children) crowds.Add(child);
        InvokeRepeating(nameof(checkDistance), 1f, 1f);
        StartCoroutine(getPlayer());
    }

    public System.Collections.IEnumerator getPlayer()
    {
        yield return new WaitForSeconds(2f);
        target = GameObject.FindWithTag("crowdPoint")?.Transform;
        // Without a reference point there is nothing to measure from: the crowd stays as it is.
        active = target.IsAlive();
        if (!active) Log.Warning("CrowdController2: no object tagged crowdPoint; crowd culling is off");
    }

    public void checkDistance()
    {
        if (!active || !target.IsAlive()) return;
        var from = target!.Position;
        foreach (var spectator in crowds)
        {
            if (!spectator.IsAlive()) continue;
            float d = System.Numerics.Vector3.Distance(spectator.Position, from);
            if (!(d < maxDistance)) spectator.GameObject.SetActive(false);
            else
            {
                var rag = spectator.GameObject.GetComponent<RagdollScript>();
                if (rag is not null && rag.state == RagdollScript.State.die) continue;
                spectator.GameObject.SetActive(true);
            }
        }
    }
}

/// <summary>Scatters random characters over the spawn points below it when the scene starts.</summary>
public class GenerateCrowd : Behaviour
{
    public List<Transform> prefebs = new();
    public int qty;
    /// <summary>Where the characters go (their world pose is kept); none puts them at the top of the scene.</summary>
    public Transform? parent;
    public List<placeState> spawnPoints = new();
    public GameManage? gameManage;
    public bool isGameOver;

    protected override void Start()
    {
        spawnPoints = GameObject.GetComponentsInChildren<placeState>(true);
        if (qty < 1 || prefebs.Count == 0) return;
        int i = 0;
        do
        {
            int t = Rng.Range(0, prefebs.Count);
            int j = Rng.Range(i, i + 4);
            if (j >= spawnPoints.Count) break;
            var point = spawnPoints[j].Transform;
            var template = prefebs[t];
            if (template.IsAlive())
            {
                // Under a parent a crowd group can hide them when the player is far away.
                var copy = Instantiate(template, point.Position, point.Rotation, parent.IsAlive() ? parent : null);
                var rag = copy.GameObject.GetComponent<RagdollScript>();
                if (rag is not null)
                {
                    if (spawnPoints[j].isSit) rag.intantiateState(RagdollScript.State.sitting);
                    if (isGameOver) rag.assignRef(true, gameManage);
                }
            }
            i = j + 1;
        } while (i < qty);
    }
}

/// <summary>
/// A character's animation from a small state machine; falls into <see cref="State.die"/> when the
/// player's vehicle hits it and can switch its bones between animated and physics-driven.
/// </summary>
public class RagdollScript : Behaviour
{
    public enum State { idle = 0, dance = 1, sitting = 2, walk = 3, die = 4 }

    public State state;
    public Animator? animator;
    public List<Component> rigidBodies = new();
    public GameManage? gameManage;
    public bool isGameOver;
    public GameObject? ragdoll;

    // The spawner may pick a state before the first frame; the random pick must not undo it.
    [NotCloned] private bool stateGiven;

    protected override void Start()
    {
        if (stateGiven) return;
        state = Rng.Range(0, 2) == 0 ? State.idle : State.dance;
    }

    protected override void Update()
    {
        if (animator is null) return;
        switch (state)
        {
            case State.idle: Bools(true, false, false, false); break;
            case State.dance: Bools(false, false, false, true); break;
            case State.sitting: Bools(false, false, true, false); break;
            case State.walk: Bools(false, true, false, false); break;
            case State.die: Bools(false, false, false, false); animator.SetBool("Die", true); break;
        }
    }

    private void Bools(bool idle, bool walk, bool sitting, bool dance)
    {
        animator!.SetBool("idle", idle);
        animator.SetBool("walk", walk);
        animator.SetBool("sitting", sitting);
        animator.SetBool("dance", dance);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Transform.Tag == "Player") state = State.die;
    }

    public void RagdOn()
    {
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        rigidBodies = GameObject.GetComponentsInChildren<Rigidbody>(true).Cast<Component>().ToList();
        foreach (Rigidbody rb in rigidBodies) rb.IsKinematic = false;
    }

    public void RagdOff()
    {
        rigidBodies = GameObject.GetComponentsInChildren<Rigidbody>(true).Cast<Component>().ToList();
        foreach (Rigidbody rb in rigidBodies) rb.IsKinematic = true;
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = true;
    }

    public void assignRef(bool isGO, GameManage? gs)
    {
        gameManage = gs;
        isGameOver = isGO;
    }

    public void intantiateState(State _state)
    {
        state = _state;
        stateGiven = true;
    }
}

/// <summary>Strips the sphere colliders from a ragdoll on request.</summary>
public class removeRag : Behaviour
{
    public List<Component> rigidBodies = new();
    public List<Component> colliders = new();
    public List<Component> join = new();
    public List<Component> capsual = new();
    public bool remove;

    protected override void Update()
    {
        if (!remove) return;
        RagdOff();
        remove = false;
    }

    public void RagdOff()
    {
        rigidBodies = GameObject.GetComponentsInChildren<SphereCollider>(true).Cast<Component>().ToList();
        foreach (var c in rigidBodies) DestroyImmediate(c);
    }
}
