using System.Collections;
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game;

/// <summary>
/// The action camera: on request it takes over from the main camera at a given point, keeps
/// looking at the player's vehicle, and hands back after its time.
/// </summary>
public class ActionCam : Behaviour
{
    public Camera? mainCam;
    public Camera? actionCam;
    public bool isActive;
    public bool isChangedHappened;
    public float delayTime;
    public Transform? target;
    public bool isGetTarget;
    public Transform? camPoint;

    protected override void Start() => StartCoroutine(FindTarget());

    private IEnumerator FindTarget()
    {
        yield return new WaitForSeconds(2f);
        target = GameObject.FindWithTag("Player")?.Transform;
        // No vehicle yet: the action camera simply does not track.
        isGetTarget = target.IsAlive();
    }

    protected override void Update()
    {
        if (isChangedHappened)
        {
            if (isActive)
            {
                if (mainCam.IsAlive()) mainCam.Enabled = false;
                if (actionCam.IsAlive())
                {
                    actionCam!.Enabled = true;
                    if (camPoint.IsAlive())
                    {
                        actionCam.Transform.Rotation = camPoint!.Rotation;
                        actionCam.Transform.Position = camPoint.Position;
                    }
                }
                StartCoroutine(Return());
            }
            else
            {
                if (mainCam.IsAlive()) mainCam.Enabled = true;
                if (actionCam.IsAlive()) actionCam.Enabled = false;
            }
            isChangedHappened = false;
        }
        // A truck swapped in for the bus is the vehicle to watch from then on.
        if (isGetTarget && !target.IsAlive()) target = GameObject.FindWithTag("Player")?.Transform;
        if (isGetTarget && target.IsAlive() && actionCam.IsAlive()) actionCam.Transform.LookAt(target!);
    }

    private IEnumerator Return()
    {
        yield return new WaitForSeconds(delayTime);
        isActive = false;
        isChangedHappened = true;
    }
}

/// <summary>A trigger volume that starts the action view when the player's vehicle enters it.</summary>
public class ActionStart : Behaviour
{
    public ActionCam? actionCam;
    public Transform? camPoint;
    public float delayTime = 2f;
    public rotateAround? rotateAround;
    public bool isRot;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" && other.AttachedRigidbody?.GameObject.Tag != "Player") return;
        if (rotateAround.IsAlive()) rotateAround.isRot = isRot;
        if (!actionCam.IsAlive()) return;
        actionCam!.delayTime = delayTime;
        actionCam.camPoint = camPoint;
        actionCam.isActive = true;
        actionCam.isChangedHappened = true;
    }
}

/// <summary>Orbits its object around the player's vehicle while switched on.</summary>
public class rotateAround : Behaviour
{
    public Transform? target;
    public bool active;
    public float speed;
    public bool isRot;

    protected override void Start() => StartCoroutine(FindTarget());

    private IEnumerator FindTarget()
    {
        yield return new WaitForSeconds(2f);
        target = GameObject.FindWithTag("Player")?.Transform;
        active = target.IsAlive();
    }

    protected override void Update()
    {
        if (!active || !isRot || !target.IsAlive()) return;
        Transform.RotateAround(target!.Position, Vector3.UnitY, Time.DeltaTime * 20f * speed);
    }
}

/// <summary>Shakes its object around its start position with a big slow and a small quick wobble.</summary>
public class CameraShake : Behaviour
{
    public Transform? myTransform;
    public Vector3 initPos;
    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;
    public Noise? noiseBigX, noiseBigY, noiseSmallX, noiseSmallY;

    protected override void Start()
    {
        myTransform = Transform;
        initPos = myTransform.Position;
        noiseBigX = new Noise(bigSpeed);
        noiseBigY = new Noise(bigSpeed);
        noiseSmallX = new Noise(smallSpeed);
        noiseSmallY = new Noise(smallSpeed);
    }

    protected override void Update()
    {
        if (myTransform is null || noiseBigX is null || noiseBigY is null || noiseSmallX is null || noiseSmallY is null) return;
        float bx = noiseBigX.Update();
        float sx = noiseSmallX.Update();
        float by = noiseBigY.Update();
        float sy = noiseSmallY.Update();
        myTransform.Position = initPos + new Vector3(bx * bigRadius + sx * smallRadius, by * bigRadius + sy * smallRadius, 0f);
    }
}

/// <summary>One channel of smooth noise in -1..1 that drifts at its speed.</summary>
[Serializable]
public class Noise
{
    public Vector2 seed;
    public float speed;

    public Noise(float speed)
    {
        seed = new Vector2(Rng.Value, Rng.Value);
        this.speed = speed;
    }

    public float Update()
    {
        seed += Vector2.One * speed * Time.DeltaTime;
        return 2f * Airtime.Engine.Noise.Perlin(seed.X, seed.Y) - 1f;
    }
}

/// <summary>A follow camera that eases towards a point offset from the player, on the ground plane only.</summary>
public class CameraController : Behaviour
{
    public GameObject? player;
    public float offsetX = -5f;
    public float offsetZ = 0f;
    public float maximumDistance = 2f;
    public float playerVelocity = 10f;
    public float movementX, movementZ;

    protected override void Update()
    {
        if (!player.IsAlive() || maximumDistance == 0f) return;
        var p = player!.Transform.Position;
        var c = Transform.Position;
        movementX = (p.X + offsetX - c.X) / maximumDistance;
        movementZ = (p.Z + offsetZ - c.Z) / maximumDistance;
        float dt = Time.DeltaTime;
        Transform.Position = c + new Vector3(movementX * playerVelocity * dt, 0f, movementZ * playerVelocity * dt);
    }
}

/// <summary>Keeps its object turned towards the camera.</summary>
public class LookAt : Behaviour
{
    public GameObject? mainCamera;

    protected override void Update()
    {
        if (mainCamera.IsAlive()) Transform.LookAt(mainCamera.Transform);
    }
}

/// <summary>Spins its object at a constant rate (degrees per second about each local axis).</summary>
#pragma warning disable CS8981 // the name is the one the scenes bind to
public class rotate : Behaviour
#pragma warning restore CS8981
{
    public Vector3 axis;

    protected override void LateUpdate() => Transform.Rotate(axis * Time.DeltaTime);
}

/// <summary>Moves its object on a circle around a centre.</summary>
public class CircularMotion : Behaviour
{
    public Transform? center;
    public Vector3 axis = new(0f, 1f, 0f);
    public Vector3 desiredPosition;
    public float radius = 3f;
    public float radiusSpeed = 0.5f;
    public float rotationSpeed = 80f;

    protected override void Start()
    {
        if (!center.IsAlive()) return;
        Transform.Position = center!.Position + Direction() * radius;
    }

    protected override void Update()
    {
        if (!center.IsAlive()) return;
        var c = center!.Position;
        Transform.RotateAround(c, axis, rotationSpeed * Time.DeltaTime);
        desiredPosition = c + Direction() * radius;
        Transform.Position = MoveTowards(Transform.Position, desiredPosition, radiusSpeed * Time.DeltaTime);
    }

    // Away from the centre; an object sitting on the centre starts out along +X.
    private Vector3 Direction()
    {
        var d = Transform.Position - center!.Position;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }
}
