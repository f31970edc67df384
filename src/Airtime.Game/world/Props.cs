using System.Collections;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>A glass pane that shatters when the player's vehicle drives into its volume.</summary>
public class BreakGlass : Behaviour
{
    public Rigidbody?[] rbs = Array.Empty<Rigidbody?>();
    public GameObject? root;
    public AudioSource? audioSource;
    public AudioClip? soundBreakGlass;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == "Player" || other.AttachedRigidbody?.GameObject.Tag == "Player") breakGlass();
    }

    public void breakGlass()
    {
        if (audioSource.IsAlive()) audioSource.PlayOneShot(soundBreakGlass, 1f);
        foreach (var rb in rbs)
        {
            if (!rb.IsAlive()) continue;
            rb!.IsKinematic = false;
            rb.Velocity = rb.Velocity * 0.5f;
        }
        StartCoroutine(RemoveLater());
    }

    // Real time: the shards clear away even while the game is paused.
    private IEnumerator RemoveLater()
    {
        yield return new WaitForSecondsRealtime(2f);
        if (root.IsAlive()) Destroy(root);
    }
}

/// <summary>
/// A boost pad: a nitro push for the first player vehicle that touches it, kept up for
/// <see cref="boostSeconds"/> (one step of the vehicle's nitro is a nudge, not a boost).
/// </summary>
public class pushCar : Behaviour
{
    public bool once;
    public float boostSeconds = 0.5f;
    [NotCloned] private Transform? boosted;
    [NotCloned] private float boostLeft;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag == "Player") Push(collision.Transform.Root);
    }

    // A pad on the road is a volume over it: the wheels carry the body clear of the surface.
    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (body.Tag == "Player") Push(body.Transform.Root);
    }

    private void Push(Transform root)
    {
        if (once) return;
        Log.Info("noseeeeeeeeeeeeeeeeeeeee");
        Nitro(root);
        once = true;
        boosted = root;
        boostLeft = boostSeconds;
    }

    protected override void FixedUpdate()
    {
        if (boostLeft <= 0f || !boosted.IsAlive()) return;
        boostLeft -= Time.FixedDeltaTime;
        Nitro(boosted!);
    }

    // Cars and buses carry nosSystem, motorbikes nosSystem1: both get their push.
    private static void Nitro(Transform root)
    {
        var car = root.GetComponent<nosSystem>();
        if (car is not null) car.Nitrou();
        else root.GetComponent<nosSystem1>()?.Nitrou();
    }
}

/// <summary>Removes its object 2 seconds after it starts.</summary>
public class killMe : Behaviour
{
    protected override void Start() => StartCoroutine(Later());

    private IEnumerator Later()
    {
        yield return new WaitForSeconds(2f);
        Destroy(GameObject);
    }
}

/// <summary>Gives a body its angular drag a second after the start (once it has settled).</summary>
public class setRigidbody : Behaviour
{
    public Rigidbody? rb;

    protected override void Start() => Invoke(nameof(setRb), 1f);

    public void setRb()
    {
        if (rb.IsAlive()) rb.AngularDrag = 2f;
    }
}

/// <summary>Plays the horn (bound to a button).</summary>
#pragma warning disable CS8981 // the name is the one the scenes bind to
public class horn : Behaviour
#pragma warning restore CS8981
{
    public AudioSource? audioSource;
    public AudioClip? hornClip;

    public void playHorn()
    {
        if (audioSource.IsAlive()) audioSource.PlayOneShot(hornClip, 1f);
    }
}

/// <summary>Hides a held item for a while and gives it back to <see cref="WeaponHide"/>.</summary>
public class HiderInTime : Behaviour
{
    public void hide(float t)
    {
        Log.Info("hide");
        StartCoroutine(HideAfter(t));
    }

    private IEnumerator HideAfter(float t)
    {
        yield return new WaitForSeconds(t);
        var w = GetComponent<WeaponHide>();
        if (w is not null) w.turned = false;
        var r = GetComponent<SkinnedMeshRenderer>();
        if (r is not null) r.Enabled = false;
    }

    public void restore()
    {
        var w = GetComponent<WeaponHide>();
        if (w is not null) w.turned = true;
    }
}

/// <summary>Shows a held item only while the animator plays a state with the given tag.</summary>
public class WeaponHide : Behaviour
{
    public Animator? animator;
    public string tag = "";
    public bool turned;
    public SkinnedMeshRenderer? renderer;

    protected override void Start() => renderer = GetComponent<SkinnedMeshRenderer>();

    protected override void Update()
    {
        if (!turned || renderer is null || !animator.IsAlive()) return;
        renderer.Enabled = animator!.GetCurrentAnimatorStateInfo().IsTag(tag);
    }
}

/// <summary>On an animator state: hides the named item while the state plays.</summary>
public class HidingMachineBehaviour : StateMachineBehaviour
{
    public float t;
    public string meshName = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        Log.Info("OnStateEnter");
        GameObject.Find(meshName)?.GetComponent<HiderInTime>()?.hide(t);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
        Log.Info("OnStateExit");
        GameObject.Find(meshName)?.GetComponent<HiderInTime>()?.restore();
    }
}

/// <summary>A pick-up puff: plays its particles and goes when the player drives through.</summary>
public class PlayFuzzy : Behaviour
{
    public ParticleSystem?[] particleSystem = Array.Empty<ParticleSystem?>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" && other.AttachedRigidbody?.GameObject.Tag != "Player") return;
        foreach (var p in particleSystem)
            if (p.IsAlive()) p.Play();
        Destroy(GameObject);
    }
}

/// <summary>Draws its renderers just after the opaque geometry, except those in the stopped material.</summary>
public class Obscured : Behaviour
{
    public Material? stoppedMaterial;

    protected override void Update()
    {
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>(true))
        {
            var m = r.Material;
            if (m is null || m == stoppedMaterial) continue;
            m.RenderQueue = 2002;
        }
    }
}

/// <summary>Lets only fully opaque pixels of the images take touches.</summary>
public class AlphaThreshold : Behaviour
{
    public Image?[] imgs = Array.Empty<Image?>();

    protected override void Start()
    {
        foreach (var i in imgs)
            if (i.IsAlive()) i.AlphaHitTestMinimumThreshold = 1f;
    }
}
