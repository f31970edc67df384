using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// Nitro and air control of a car or bus: every fixed step, the nitro push while engaged on the
/// ground, and while a rotation control is held in the air a nudge of the rotation and the
/// sideways velocity.
/// </summary>
public class nosSystem : Behaviour
{
    public bool isReady;
    public Rigidbody? rigidbody;
    public CarController? carController;
    public float speedController = 1f;
    public float fillTime = 30f;
    public bool rotateActive;
    public float rotValue;
    public GameObject? nos1, nos2;
    public float veloctiySpeed = 0.2f;

    protected override void Start()
    {
        rigidbody = GetComponent<Rigidbody>();
        carController = GetComponent<CarController>();
    }

    private bool Grounded => carController.IsAlive() && carController!.RearLeftWheelGrounded;

    protected override void FixedUpdate()
    {
        if (rotateActive) rotatePhysics();
        if (!Grounded) return;
        if (isReady)
        {
            Show(true);
            if (rigidbody.IsAlive() && rigidbody!.Velocity.Length() < 50f) Nitrou();
        }
        else Show(false);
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
        if (Grounded || !rigidbody.IsAlive()) return;
        if (rotValue == -1f) Nudge(-0.005f, -veloctiySpeed);
        if (rotValue == 1f) Nudge(0.005f, veloctiySpeed);
    }

    private void Nudge(float dx, float sideways)
    {
        var q = Transform.Rotation;
        Transform.Rotation = new Quaternion(q.X + dx, q.Y, q.Z, q.W);
        rigidbody!.AddRelativeForce(new Vector3(sideways, 0f, 0f), ForceMode.VelocityChange);
    }

    private void Show(bool show)
    {
        if (nos1.IsAlive()) nos1!.SetActive(show);
        if (nos2.IsAlive()) nos2!.SetActive(show);
    }
}

/// <summary>Nitro and air control of a motorbike: no ground test, the push also acts in the air.</summary>
public class nosSystem1 : Behaviour
{
    public bool isReady;
    public Rigidbody? rigidbody;
    public BikeController? bikeController;
    public float speedController = 1.5f;
    public float fillTime = 30f;
    public bool rotateActive;
    public float rotValue;
    public GameObject? nos1, nos2;

    protected override void Start()
    {
        rigidbody = GetComponent<Rigidbody>();
        bikeController = GetComponent<BikeController>();
    }

    protected override void FixedUpdate()
    {
        if (rotateActive) rotatePhysics();
        if (isReady)
        {
            if (rigidbody.IsAlive() && rigidbody!.Velocity.Length() > 5f) Nitrou();
            Show(true);
        }
        else Show(false);
    }

    public void Nitrou()
    {
        if (!rigidbody.IsAlive()) return;
        rigidbody!.AddForce(Transform.Forward * rigidbody.Velocity.Length() * speedController, ForceMode.Acceleration);
    }

    public void rotatePhysics()
    {
        if (!rigidbody.IsAlive()) return;
        if (rotValue == -1f) Nudge(-0.005f, -0.2f);
        if (rotValue == 1f) Nudge(0.005f, 0.2f);
    }

    private void Nudge(float dz, float sideways)
    {
        var q = Transform.Rotation;
        Transform.Rotation = new Quaternion(q.X, q.Y, q.Z + dz, q.W);
        rigidbody!.AddRelativeForce(new Vector3(sideways, 0f, 0f), ForceMode.VelocityChange);
    }

    private void Show(bool show)
    {
        if (nos1.IsAlive()) nos1!.SetActive(show);
        if (nos2.IsAlive()) nos2!.SetActive(show);
    }
}

/// <summary>The nitro button of the car and bus controls: drains the bar while held, refills it otherwise.</summary>
public class nosActive : Behaviour
{
    public nosSystem? nosSystem;
    public bool isPressed;
    public Image? EndPointImage;
    public float waitTime = 30f;
    public float fillTime = 30f;
    public GameObject? btn;
    public GameObject? nitro;

    protected override void Start()
    {
        if (nosSystem.IsAlive()) fillTime = nosSystem!.fillTime;
    }

    protected override void Update()
    {
        if (NitroBar.Tick(EndPointImage, ref isPressed, waitTime, fillTime, btn, nitro) && nosSystem.IsAlive())
            nosSystem!.isReady = false;
    }

    public void press(bool _press) => isPressed = _press;

    public void onOff(bool val)
    {
        if (nosSystem.IsAlive()) nosSystem!.isReady = val;
    }
}

/// <summary>The nitro button of the motorbike controls.</summary>
public class nosActive1 : Behaviour
{
    public nosSystem1? nosSystem1;
    public bool isPressed;
    public Image? EndPointImage;
    public float waitTime = 30f;
    public float fillTime = 30f;
    public GameObject? btn;
    public GameObject? nitro;

    protected override void Start()
    {
        if (nosSystem1.IsAlive()) fillTime = nosSystem1!.fillTime;
    }

    protected override void Update()
    {
        if (NitroBar.Tick(EndPointImage, ref isPressed, waitTime, fillTime, btn, nitro) && nosSystem1.IsAlive())
            nosSystem1!.isReady = false;
    }

    public void press(bool _press) => isPressed = _press;

    public void onOff(bool val)
    {
        if (nosSystem1.IsAlive()) nosSystem1!.isReady = val;
    }
}

internal static class NitroBar
{
    /// <summary>One frame of the bar; true when it has just run empty (nitro must switch off).</summary>
    public static bool Tick(Image? bar, ref bool isPressed, float waitTime, float fillTime, GameObject? btn, GameObject? nitro)
    {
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
        if (go.IsAlive()) go!.SetActive(show);
    }
}

/// <summary>A fixed forward push, for props that launch whatever carries it.</summary>
public class Nitrous : Behaviour
{
    public bool isReady;
    public float waitTime;
    public Rigidbody? rigidbody;

    public void Nitrou()
    {
        if (rigidbody.IsAlive()) rigidbody!.AddForce(Transform.Forward * 1000f, ForceMode.Acceleration);
    }
}
