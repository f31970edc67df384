using Airtime.Engine;
using Airtime.Game.Hud;

namespace Airtime.Game.Scenes;

/// <summary>
/// What a level scene shows around the run: the whole course on the pause panel, the driving
/// cameras' shake on hard landings and crashes, and the orbit round the vehicle on the complete panel.
/// </summary>
public static class LevelShowpieces
{
    public const string ShakeNoiseName = "CameraShakeNoise";
    public const string OrbitRigName = "FinishOrbit";
    /// <summary>Above the trackside jump cameras (15), so the finish view wins if both are on.</summary>
    public const float OrbitCameraDepth = 16f;

    /// <summary>Adds the showpieces; returns the lap of honour, which what else the complete panel shows may have to make room for.</summary>
    public static FinishOrbit AddTo(GameplaySceneParts level)
    {
        var gm = level.GameManage;
        if (gm.uIPause is { } pause) CourseMap.AddTo(pause, level.Course?.Level.Transform, level.CheckpointParent.Transform);
        AddShake(level.Rig.VehicleCamera.GameObject, level.Rig.BikeCamera.GameObject);
        return AddFinishOrbit(gm, level.Rig.DrivingCamera);
    }

    private static void AddShake(params GameObject[] cameras)
    {
        // The noise object shakes about the origin on its own; the cameras borrow its motion.
        var noise = new GameObject(ShakeNoiseName).AddComponent<CameraShake>();
        noise.bigRadius = 1f;
        noise.bigSpeed = 4f;
        noise.smallRadius = 0.35f;
        noise.smallSpeed = 11f;
        foreach (var cam in cameras) cam.AddComponent<ImpactShake>().shake = noise;
    }

    private static FinishOrbit AddFinishOrbit(GameManage gm, Camera drivingCamera)
    {
        var rig = new GameObject(OrbitRigName);
        var eye = new GameObject("OrbitCamera");
        eye.Transform.SetParent(rig.Transform, false);
        var camera = eye.AddComponent(new Camera { FieldOfView = 50f, FarClipPlane = 1400f, Depth = OrbitCameraDepth });
        camera.Enabled = false;
        var orbit = eye.AddComponent<rotateAround>();

        var action = rig.AddComponent<ActionCam>();
        action.mainCam = drivingCamera;
        action.actionCam = camera;

        var start = new GameObject("OrbitStart");
        start.Transform.SetParent(rig.Transform, false);
        var focus = new GameObject("OrbitFocus");
        focus.Transform.SetParent(rig.Transform, false);

        var finish = rig.AddComponent<FinishOrbit>();
        finish.gameManage = gm;
        finish.actionCam = action;
        finish.orbit = orbit;
        finish.camPoint = start.Transform;
        finish.focus = focus.Transform;
        finish.panels = new[] { gm.uIGameComplete, gm.uIGameCompleteBike }
            .Where(p => p.IsAlive()).Select(p => p!.GetComponent<RectTransform>()).ToArray();
        return finish;
    }
}
