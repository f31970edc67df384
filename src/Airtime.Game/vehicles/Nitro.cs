using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// What both nitro behaviours share: the ready flag the button drives, the push strength, the
/// flames shown while it burns and the air control handed to the vehicle's controller.
/// </summary>
public abstract class NitroDrive : Behaviour
{
    public bool isReady;
    public Rigidbody? rigidbody;
    public float speedController;
    /// <summary>
    /// The nitro pushes only below this speed (m/s of the body's velocity): 50 for a bare behaviour,
    /// lower on the shipped vehicles so that a boost on a run-up still lands on the landing.
    /// </summary>
    public float topSpeed = 50f;
    public float fillTime = 30f;
    public bool rotateActive;
    /// <summary>The flip control: -1 or +1 (which of them lifts the nose depends on the class); anything else does nothing.</summary>
    public float rotValue;
    /// <summary>The roll control (+1 drops the right side) and the spin control (+1 turns right): -1, 0 or +1.</summary>
    public float rollValue, yawValue;
    public GameObject? nos1, nos2;

    private protected NitroDrive(float push) => speedController = push;

    /// <summary>The rotValue that lifts the nose: the up-rotation control's value for this class.</summary>
    private protected abstract float NoseUpValue { get; }

    protected override void Start() => rigidbody = GetComponent<Rigidbody>();

    /// <summary>Hands the controller what the held controls ask for, or nothing.</summary>
    private protected abstract void SetAir(AirCommand command);

    /// <summary>
    /// While a rotation control is held: the body turns about its centre at the vehicle's own rates
    /// (its controller does it, in the air only), with an optional sideways shove of
    /// <paramref name="sideways"/> m/s a step (none as shipped: it pushed cars off the landings).
    /// </summary>
    private protected void Turn(float sideways)
    {
        float pitch = rotValue == NoseUpValue ? 1f : rotValue == -NoseUpValue ? -1f : 0f;
        var command = new AirCommand(pitch, Math.Clamp(rollValue, -1f, 1f), Math.Clamp(yawValue, -1f, 1f));
        SetAir(command);
        if (sideways != 0f && pitch != 0f && rigidbody.IsAlive())
            rigidbody!.AddRelativeForce(new Vector3(rotValue * sideways, 0f, 0f), ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (rotateActive) rotatePhysics();
        else SetAir(default);
    }

    public abstract void rotatePhysics();

    private protected void Show(bool show)
    {
        if (nos1.IsAlive()) nos1.SetActive(show);
        if (nos2.IsAlive()) nos2.SetActive(show);
    }
}

/// <summary>
/// Nitro and air control of a car or bus: every fixed step, the nitro push while engaged on the
/// ground, and while a rotation control is held the air control handed to the car.
/// </summary>
public class nosSystem : NitroDrive
{
    public CarController? carController;
    /// <summary>Sideways velocity change per step of air control (m/s); 0, none, as shipped.</summary>
    public float veloctiySpeed;

    public nosSystem() : base(1f) { }

    private protected override float NoseUpValue => -1f;

    protected override void Start()
    {
        base.Start();
        carController = GetComponent<CarController>();
    }

    private bool Grounded => carController.IsAlive() && carController.RearLeftWheelGrounded;

    private protected override void SetAir(AirCommand command)
    {
        if (carController.IsAlive()) carController!.Air = command;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!Grounded) return;
        Show(isReady);
        if (isReady && rigidbody.IsAlive() && rigidbody!.Velocity.Length() < topSpeed) Nitrou();
    }

    public void Nitrou()
    {
        if (!carController.IsAlive() || !rigidbody.IsAlive()) return;
        float speed = carController!.Speed;
        if (!(speed > 30f)) return;
        rigidbody!.AddForce(Transform.Forward * speed * speedController, ForceMode.Acceleration);
    }

    public override void rotatePhysics()
    {
        if (Grounded) SetAir(default);
        else Turn(veloctiySpeed);
    }
}

/// <summary>
/// Nitro and air control of a motorbike: no ground test, the push also acts in the air (above
/// 5 m/s, and below the bike's nitro top speed).
/// </summary>
public class nosSystem1 : NitroDrive
{
    public BikeController? bikeController;

    public nosSystem1() : base(1.5f) { }

    private protected override float NoseUpValue => 1f;

    protected override void Start()
    {
        base.Start();
        bikeController = GetComponent<BikeController>();
    }

    private protected override void SetAir(AirCommand command)
    {
        if (bikeController.IsAlive()) bikeController!.Air = command;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        float speed = rigidbody.IsAlive() ? rigidbody!.Velocity.Length() : 0f;
        if (isReady && speed > 5f && speed < topSpeed) Nitrou();
        Show(isReady);
    }

    public void Nitrou()
    {
        if (!rigidbody.IsAlive()) return;
        rigidbody!.AddForce(Transform.Forward * rigidbody.Velocity.Length() * speedController, ForceMode.Acceleration);
    }

    public override void rotatePhysics() => Turn(0f);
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
