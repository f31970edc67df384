using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

// Vehicle spawning, replacements and the driver's rotation and handbrake controls.
public partial class GameManage
{
    public bool isEmpty;
    public Transform[] vehicles = Array.Empty<Transform>();
    public Transform[] bus = Array.Empty<Transform>();
    public Transform[] bikes = Array.Empty<Transform>();
    public Transform[] vehiclesTruckTrailer = Array.Empty<Transform>();
    public Transform[] vehiclesOilTankers = Array.Empty<Transform>();
    public Transform[] vehiclesContainers = Array.Empty<Transform>();
    public bool isWithTruckTrailerReplace, isWithOilTankerReplace, isWithContainerReplace;
    public bool isCantainCargoTruckTrailer, isCantainWoodTruckTrailer;
    public Transform? instantiatePoint, instantiatePoint2;
    public GameObject? desObject;

    public ChaseCamera? vhc_Camera;
    public GameObject? vhcCanvas, bikeCanvas;
    public BikeCamera? bikeCamera;
    public ResetCar? resetCar;

    /// <summary>Controller of the spawned car or bus.</summary>
    public CarController? carController;
    public BikeController? bikeControl;
    public nosSystem? NosSystem;
    public nosSystem1? NosSystem1;
    public nosActive? nosActive1, nosActive2;
    public nosActive1? nosActive4;
    public nosActive? nosActiveCarBus;
    public nosActive1? nosActiveBike;

    public Transform? tempPlayerPre, tempPlayerNew;
    public GameObject? playerAudio;
    public Rigidbody? myRigidbody;
    public bool once;
    public bool upRotbool, downRotbool;
    public bool isPressBreak;
    public float BrakeValue = 0.05f;
    public GameObject[] extra = Array.Empty<GameObject>();

    // ---- spawning ---------------------------------------------------------------------------

    public void instantiateVehicle()
    {
        if (!isEmpty) return;
        if (isCar)
        {
            ShowCameraObject(vhc_Camera, true);
            var copy = SpawnFrom(vehicles, "car", instantiatePoint);
            if (copy is not null) WireCarOrBus(copy);
        }
        else if (isBike)
        {
            if (resetCar.IsAlive()) resetCar.isBike = true;
            ShowCameraObject(bikeCamera, true);
            SetShown(bikeCanvas, true);
            SetShown(vhcCanvas, false);
            var copy = SpawnFrom(bikes, "motorbike", instantiatePoint);
            if (copy is null) return;
            tempPlayerPre = copy;
            if (vhc_Camera.IsAlive()) vhc_Camera.Target = copy;
            if (bikeCamera.IsAlive()) bikeCamera.Target = tempPlayerPre;
            bikeControl = copy.GetComponent<BikeController>();
            if (bikeCamera.IsAlive()) bikeCamera.Controller = bikeControl;
            NosSystem1 = copy.GetComponent<nosSystem1>();
            if (nosActive4.IsAlive()) nosActive4.nosSystem1 = NosSystem1;
            if (nosActiveBike.IsAlive() && NosSystem1.IsAlive()) nosActiveBike.fillTime = NosSystem1.fillTime;
            ShowCameraObject(vhc_Camera, true);
            if (bikeCamera.IsAlive()) bikeCamera.Rider = copy.GetComponentInChildren<Pelvis>(true)?.Transform;
            SetShown(bikeCanvas, true);
            gameState = GameState.GamePlay;
        }
        else if (isBus)
        {
            ShowCameraObject(bikeCamera, false);
            SetShown(bikeCanvas, false);
            SetShown(vhcCanvas, true);
            ShowCameraObject(vhc_Camera, true);
            var copy = SpawnFrom(bus, "bus", instantiatePoint);
            if (copy is not null) WireCarOrBus(copy);
        }
    }

    private void WireCarOrBus(Transform copy)
    {
        tempPlayerPre = copy;
        if (vhc_Camera.IsAlive()) vhc_Camera.Target = copy;
        carController = copy.GetComponent<CarController>();
        NosSystem = copy.GetComponent<nosSystem>();
        if (nosActive1.IsAlive()) nosActive1.nosSystem = NosSystem;
        if (nosActive2.IsAlive()) nosActive2.nosSystem = NosSystem;
        if (nosActiveCarBus.IsAlive() && nosActive1.IsAlive()) nosActiveCarBus.fillTime = nosActive1.fillTime;
        playerAudio = copy.Find("All Audio Sources")?.GameObject;
        myRigidbody = copy.GetComponent<Rigidbody>();
    }

    /// <summary>
    /// Spawns entry "PlayerRef" of a template array at a point. An index outside the array would
    /// leave the level without a vehicle, so entry 0 is spawned instead and the mismatch logged.
    /// </summary>
    private Transform? SpawnFrom(Transform[] templates, string what, Transform? point)
    {
        if (templates.Length == 0)
        {
            Log.Warning($"no {what} templates configured; nothing to spawn");
            return null;
        }
        int index = PlayerPrefs.GetInt(StoredKeys.PlayerRef);
        if (index < 0 || index >= templates.Length)
        {
            Log.Warning($"PlayerRef {index} is outside the {what} list (0..{templates.Length - 1}); spawning entry 0");
            index = 0;
        }
        var template = templates[index];
        if (!template.IsAlive()) return null;
        Vector3 pos = point.IsAlive() ? point.Position : Vector3.Zero;
        Quaternion rot = point.IsAlive() ? point.Rotation : Quaternion.Identity;
        var copy = Instantiate(template, pos, rot);
        // Templates are kept hidden in the scene; the copy is the live vehicle.
        copy.GameObject.SetActive(true);
        return copy;
    }

    private static void ShowCameraObject(Behaviour? camera, bool show)
    {
        if (camera.IsAlive()) camera.GameObject.SetActive(show);
    }

    private static void SetShown(GameObject? go, bool show)
    {
        if (go.IsAlive()) go.SetActive(show);
    }

    // ---- replacements -------------------------------------------------------------------------

    public void instantiateVehicleReplace()
    {
        if (isWithTruckTrailerReplace)
        {
            if (once) return;
            if (!Replace(vehiclesTruckTrailer, "truck with trailer")) return;
            var load = tempPlayerNew!.GetComponent<HideCargo>();
            if (load is not null)
            {
                if (!isCantainCargoTruckTrailer && load.cargo.IsAlive()) load.cargo.SetActive(false);
                if (!isCantainWoodTruckTrailer && load.wood.IsAlive()) load.wood.SetActive(false);
            }
            once = true;
        }
        else if (isWithOilTankerReplace)
        {
            if (once) return;
            if (!Replace(vehiclesOilTankers, "oil tanker")) return;
            once = true;
        }
        else if (isWithContainerReplace)
        {
            Replace(vehiclesContainers, "container truck");
        }
    }

    private bool Replace(Transform[] templates, string what)
    {
        var before = tempPlayerPre.IsAlive() ? tempPlayerPre : null;
        var motion = VehicleMotion.Of(before);
        if (desObject.IsAlive()) Destroy(desObject);
        if (before is not null) Destroy(before.GameObject);
        var copy = SpawnFrom(templates, what, instantiatePoint2);
        if (copy is null) return false;
        tempPlayerNew = copy;
        if (vhc_Camera.IsAlive()) vhc_Camera.Target = copy;
        TakeOver(copy, motion);
        return true;
    }

    /// <summary>
    /// The replacement becomes the vehicle in play: the nitro, air control, handbrake, speedometer,
    /// reset and bot all act on it from now on (a truck that cannot boost or be put back on the
    /// course would strand the player), and it goes on at the speed the vehicle it replaced had.
    /// </summary>
    private void TakeOver(Transform copy, VehicleMotion motion)
    {
        WireCarOrBus(copy);
        if (myRigidbody.IsAlive())
        {
            myRigidbody!.Velocity = motion.Velocity;
            myRigidbody.AngularVelocity = motion.Spin;
        }
        if (NosSystem.IsAlive())
        {
            NosSystem!.isReady = motion.NitroOn;
            NosSystem.rotateActive = motion.Rotating;
        }
        if (resetCar.IsAlive())
        {
            resetCar!.player = copy;
            resetCar.rb = myRigidbody;
            resetCar.carController = carController;
        }
        // A rig longer than the bus gets the camera that much further back, so the trailer does not fill the view.
        float longer = VehicleMotion.ReachOf(copy) - motion.Reach;
        if (vhc_Camera.IsAlive() && longer > 0.5f)
        {
            vhc_Camera!.Distance += longer;
            vhc_Camera.Height += longer * 0.3f;
        }
    }

    /// <summary>How a vehicle was moving and boosting the moment it was replaced, and how far its body reaches behind it.</summary>
    private readonly record struct VehicleMotion(Vector3 Velocity, Vector3 Spin, bool NitroOn, bool Rotating, float Reach)
    {
        public static VehicleMotion Of(Transform? vehicle)
        {
            var body = vehicle?.GetComponent<Rigidbody>();
            var nos = vehicle?.GetComponent<nosSystem>();
            return new VehicleMotion(body?.Velocity ?? Vector3.Zero, body?.AngularVelocity ?? Vector3.Zero, nos?.isReady ?? false, nos?.rotateActive ?? false,
                vehicle is null ? 0f : ReachOf(vehicle));
        }

        /// <summary>Metres the body box reaches behind the vehicle's origin.</summary>
        public static float ReachOf(Transform vehicle)
            => vehicle.GetComponent<BoxCollider>() is { } box ? box.Size.Z * 0.5f - box.Center.Z : 0f;
    }

    public void PlaceWood()
    {
        if (tempPlayerNew.IsAlive()) tempPlayerNew.GetComponent<HideCargo>()?.ShowWood();
    }

    public void PlaceBala()
    {
        if (tempPlayerNew.IsAlive()) tempPlayerNew.GetComponent<HideCargo>()?.ShowCargo();
    }

    // ---- control scheme -------------------------------------------------------------------------

    /// <summary>
    /// Chooses how the player steers and starts driving: 1 on-screen buttons, 2 tilt, 3 the on-screen
    /// wheel, and on the desktop 0 the keyboard and pad alone (no on-screen pedals); any other index
    /// keeps the options. Chosen over a paused game (from the settings), the game runs again.
    /// </summary>
    public void setController(int ControllIndex)
    {
        PlayButton();
        ControlSchemes.Apply(VehicleSettings.Of(World), ControllIndex);
        if (gameState == GameState.Pause) Time.TimeScale = 1f;
        IgnoreHeldNitro();
        gameState = GameState.GamePlay;
    }

    // ---- air rotation -----------------------------------------------------------------------

    private bool CarGrounded => carController.IsAlive() && carController.RearLeftWheelGrounded;
    private bool BikeGrounded => bikeControl.IsAlive() && bikeControl.IsGrounded;

    public void MoveRotRightDwon()
    {
        if (CarGrounded) return;
        upRotbool = true;
        if (NosSystem.IsAlive()) NosSystem.rotateActive = true;
    }

    public void MoveRotRightUp()
    {
        upRotbool = false;
        if (NosSystem.IsAlive()) NosSystem.rotateActive = false;
    }

    public void MoveRotLeftDwon()
    {
        if (CarGrounded) return;
        downRotbool = true;
        if (NosSystem.IsAlive()) NosSystem.rotateActive = true;
    }

    public void MoveRotLeftUp()
    {
        downRotbool = false;
        if (NosSystem.IsAlive()) NosSystem.rotateActive = false;
    }

    public void MoveRotRightDwonBike()
    {
        if (BikeGrounded) return;
        upRotbool = true;
        if (NosSystem1.IsAlive()) NosSystem1.rotateActive = true;
    }

    public void MoveRotRightUpBike()
    {
        upRotbool = false;
        if (NosSystem1.IsAlive()) NosSystem1.rotateActive = false;
    }

    public void MoveRotLeftDwonBike()
    {
        if (BikeGrounded) return;
        downRotbool = true;
        if (NosSystem1.IsAlive()) NosSystem1.rotateActive = true;
    }

    public void MoveRotLeftUpBike()
    {
        downRotbool = false;
        if (NosSystem1.IsAlive()) NosSystem1.rotateActive = false;
    }

    public void upRot()
    {
        if (!NosSystem.IsAlive()) return;
        NosSystem!.rotateActive = true;
        NosSystem.rotValue = -1f;
    }

    public void downRot()
    {
        if (!NosSystem.IsAlive()) return;
        NosSystem!.rotateActive = true;
        NosSystem.rotValue = 1f;
    }

    public void upRot2()
    {
        if (!NosSystem1.IsAlive()) return;
        NosSystem1!.rotateActive = true;
        NosSystem1.rotValue = 1f;
    }

    public void downRot2()
    {
        if (!NosSystem1.IsAlive()) return;
        NosSystem1!.rotateActive = true;
        NosSystem1.rotValue = -1f;
    }

    public void stopRot()
    {
        if (NosSystem.IsAlive()) NosSystem.rotateActive = false;
    }

    public void stopRot2()
    {
        if (NosSystem1.IsAlive()) NosSystem1.rotateActive = false;
    }

    // What the air controls held on the last frame, so that letting go clears once.
    [NotCloned] private bool heldUp, heldDown, heldTwist;

    /// <summary>
    /// The per-frame rotation step of <see cref="GameState.GamePlay"/>: the flip controls (A and D,
    /// the right stick) and the roll and spin controls in the air. A control held from before the
    /// lip counts as soon as the vehicle leaves the ground, and letting go clears it wherever that
    /// happens: a key released after landing must not turn the car on the next jump.
    /// </summary>
    private void RotationStep()
    {
        var air = PlayerVehicle?.CommandThisFrame.Air ?? default;
        if (isBike)
        {
            if (!bikeControl.IsAlive()) return;
            ReadRotationControls(NosSystem1, air, !bikeControl!.IsGrounded);
            if (bikeControl.IsGrounded) return;
            if (upRotbool) upRot2();
            if (downRotbool) downRot2();
            return;
        }
        if (!carController.IsAlive()) return;
        ReadRotationControls(NosSystem, air, !carController!.RearLeftWheelGrounded);
        if (upRotbool) upRot();
        if (downRotbool) downRot();
    }

    private void ReadRotationControls(NitroDrive? nos, AirCommand air, bool airborne)
    {
        bool up = air.Pitch > 0.5f, down = air.Pitch < -0.5f;
        if (up && airborne && !upRotbool) { upRotbool = true; SetRotateActive(nos, true); }
        if (!up && heldUp) { upRotbool = false; SetRotateActive(nos, false); }
        if (down && airborne && !downRotbool) { downRotbool = true; SetRotateActive(nos, true); }
        if (!down && heldDown) { downRotbool = false; SetRotateActive(nos, false); }
        heldUp = up;
        heldDown = down;

        float roll = Digital(air.Roll), yaw = Digital(air.Yaw);
        bool twist = roll != 0f || yaw != 0f;
        if (nos.IsAlive())
        {
            if (airborne) { nos!.rollValue = roll; nos.yawValue = yaw; }
            else
            {
                if (roll == 0f) nos!.rollValue = 0f;
                if (yaw == 0f) nos!.yawValue = 0f;
            }
            if (twist && airborne) nos!.rotateActive = true;
            else if (!twist && heldTwist) nos!.rotateActive = upRotbool || downRotbool;
        }
        heldTwist = twist;
    }

    private static float Digital(float axis) => axis > 0.5f ? 1f : axis < -0.5f ? -1f : 0f;

    private static void SetRotateActive(NitroDrive? nos, bool value)
    {
        if (nos.IsAlive()) nos.rotateActive = value;
    }

    // ---- nitro ----------------------------------------------------------------------------------

    /// <summary>The vehicle in play as the game sees either kind: its speed, its ground contact, the driver's command.</summary>
    public DrivenVehicle? PlayerVehicle => carController.IsAlive() ? carController : bikeControl.IsAlive() ? bikeControl : null;

    [NotCloned] private bool nitroByCommand, heldThroughResume;

    /// <summary>
    /// The nitro the driver's command holds (a key, the pad, the bot) presses the nitro button as a
    /// finger would, and letting go releases it. A control already held as driving resumes (the
    /// pad's A that pressed RESUME) waits to be let go first.
    /// </summary>
    private void NitroStep()
    {
        bool held = PlayerVehicle?.CommandThisFrame.Nitro ?? false;
        if (heldThroughResume)
        {
            if (held) return;
            heldThroughResume = false;
        }
        if (held == nitroByCommand) return;
        nitroByCommand = held;
        PressNitro(held);
    }

    /// <summary>Driving starts again after a panel: what is held at this moment pressed the panel's button, not the nitro.</summary>
    private void IgnoreHeldNitro() => heldThroughResume = PlayerVehicle?.CommandThisFrame.Nitro ?? false;

    /// <summary>Lets go of a nitro the command held (a pause must not let it burn on).</summary>
    public void ReleaseNitro()
    {
        if (!nitroByCommand) return;
        nitroByCommand = false;
        PressNitro(false);
    }

    private void PressNitro(bool down)
    {
        NitroButtonBase? button = isBike ? nosActive4 : nosActive1;
        if (!button.IsAlive()) return;
        button!.press(down);
        button.onOff(down);
    }

    // ---- handbrake ------------------------------------------------------------------------------

    public void handbrakeDown() => isPressBreak = true;
    public void handbrakeUp() => isPressBreak = false;

    protected override void FixedUpdate()
    {
        if (!isPressBreak || !myRigidbody.IsAlive()) return;
        myRigidbody!.Velocity = Vector3.Lerp(myRigidbody.Velocity, Vector3.Zero, Math.Clamp(BrakeValue, 0f, 1f));
    }
}
