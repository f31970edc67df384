using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// What both nitro behaviours share: the ready flag the button drives, the push strength, the
/// flames shown while it burns and the air-control nudge.
/// </summary>
public abstract class NitroDrive : Behaviour
{
    public bool isReady;
    public Rigidbody? rigidbody;
    public float speedController;
    public float fillTime = 30f;
    public bool rotateActive;
    public float rotValue;
    public GameObject? nos1, nos2;

    private protected NitroDrive(float push) => speedController = push;

    protected override void Start() => rigidbody = GetComponent<Rigidbody>();

    /// <summary>While a rotation control is held: a small turn of the body and a sideways shove.</summary>
    private protected void Nudge(float sideways, bool aroundZ)
    {
        if (!rigidbody.IsAlive()) return;
        float dir = rotValue == -1f ? -1f : rotValue == 1f ? 1f : 0f;
        if (dir == 0f) return;
        var q = Transform.Rotation;
        float d = dir * 0.005f;
        Transform.Rotation = aroundZ ? new Quaternion(q.X, q.Y, q.Z + d, q.W) : new Quaternion(q.X + d, q.Y, q.Z, q.W);
        rigidbody!.AddRelativeForce(new Vector3(dir * sideways, 0f, 0f), ForceMode.VelocityChange);
    }

    private protected void Show(bool show)
    {
        if (nos1.IsAlive()) nos1.SetActive(show);
        if (nos2.IsAlive()) nos2.SetActive(show);
    }
}

/// <summary>
/// Nitro and air control of a car or bus: every fixed step, the nitro push while engaged on the
/// ground, and while a rotation control is held in the air a nudge of the rotation and the
/// sideways velocity.
/// </summary>
public class nosSystem : NitroDrive
{
    public CarController? carController;
    public float veloctiySpeed = 0.2f;

    public nosSystem() : base(1f) { }

    protected override void Start()
    {
        base.Start();
        carController = GetComponent<CarController>();
    }

    private bool Grounded => carController.IsAlive() && carController.RearLeftWheelGrounded;

    protected override void FixedUpdate()
    {
        if (rotateActive) rotatePhysics();
        if (!Grounded) return;
        Show(isReady);
        if (isReady && rigidbody.IsAlive() && rigidbody.Velocity.Length() < 50f) Nitrou();
    }

    public void Nitrou()
    {
        if (!carController.IsAlive() || !rigidbody.IsAlive()) return;
        float speed = carController!.Speed;
        if (!(speed > 30f)) return;
        rigidbody!.AddForce(Transform.Forward * speed * speedController, ForceMode.Acceleration);
    }

    public void rotatePhysics()
    {
        if (!Grounded) Nudge(veloctiySpeed, aroundZ: false);
    }
}

/// <summary>Nitro and air control of a motorbike: no ground test, the push also acts in the air.</summary>
public class nosSystem1 : NitroDrive
{
    public BikeController? bikeController;

    public nosSystem1() : base(1.5f) { }

    protected override void Start()
    {
        base.Start();
        bikeController = GetComponent<BikeController>();
    }

    protected override void FixedUpdate()
    {
        if (rotateActive) rotatePhysics();
        if (isReady && rigidbody.IsAlive() && rigidbody.Velocity.Length() > 5f) Nitrou();
        Show(isReady);
    }

    public void Nitrou()
    {
        if (!rigidbody.IsAlive()) return;
        rigidbody!.AddForce(Transform.Forward * rigidbody.Velocity.Length() * speedController, ForceMode.Acceleration);
    }

    public void rotatePhysics() => Nudge(0.2f, aroundZ: true);
}

/// <summary>
/// A nitro button of the touch controls: drains its bar while held, refills it otherwise, and
/// switches the nitro off when the bar runs empty.
/// </summary>
public abstract class NitroButtonBase : Behaviour
{
    public bool isPressed;
    public Image? EndPointImage;
    public float waitTime = 30f;
    public float fillTime = 30f;
    public GameObject? btn;
    public GameObject? nitro;

    private protected abstract NitroDrive? Drive { get; }

    protected override void Start()
    {
        if (Drive.IsAlive()) fillTime = Drive.fillTime;
    }

    protected override void Update()
    {
        if (TickBar() && Drive.IsAlive()) Drive.isReady = false;
    }

    public void press(bool _press) => isPressed = _press;

    /// <summary>A full bar at once (a pick-up); the empty cover goes.</summary>
    public void Refill()
    {
        if (EndPointImage.IsAlive()) EndPointImage.FillAmount = 1f;
        Show(btn, false);
    }

    public void onOff(bool val)
    {
        if (Drive.IsAlive()) Drive.isReady = val;
    }

    /// <summary>One frame of the bar; true when it has just run empty (nitro must switch off).</summary>
    private bool TickBar()
    {
        var bar = EndPointImage;
        if (!bar.IsAlive()) return false;
        float f = bar!.FillAmount;
        float dt = Time.DeltaTime;
        if (isPressed)
        {
            bar.FillAmount = f - dt / waitTime;
            Show(nitro, true);
            if (bar.FillAmount == 0f)
            {
                Log.Info("empty");
                Show(btn, true);
                isPressed = false;
                return true;
            }
        }
        else
        {
            bar.FillAmount = f + dt / fillTime;
            Show(nitro, false);
            if (bar.FillAmount > 0.2f) Show(btn, false);
        }
        return false;
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive()) go.SetActive(show);
    }
}

/// <summary>The nitro button of the car and bus controls.</summary>
public class nosActive : NitroButtonBase
{
    public nosSystem? nosSystem;
    private protected override NitroDrive? Drive => nosSystem;
}

/// <summary>The nitro button of the motorbike controls.</summary>
public class nosActive1 : NitroButtonBase
{
    public nosSystem1? nosSystem1;
    private protected override NitroDrive? Drive => nosSystem1;
}

/// <summary>A fixed forward push, for props that launch whatever carries it.</summary>
public class Nitrous : Behaviour
{
    public bool isReady;
    public float waitTime;
    public Rigidbody? rigidbody;

    public void Nitrou()
    {
        if (rigidbody.IsAlive()) rigidbody.AddForce(Transform.Forward * 1000f, ForceMode.Acceleration);
    }
}
