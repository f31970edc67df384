using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// Hands the graphics behaviour the scene's post-processing and camera, which may appear only after the
/// panel was built (the chase camera comes with the vehicle), and re-applies the preset when they change.
/// </summary>
public class GraphicSettingSceneLink : Behaviour
{
    public GraphicSetting? setting;
    public float checkEverySeconds = 0.5f;
    private Camera? linkedCamera;
    private float nextCheck;

    protected override void Start() => Relink(force: true);

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup < nextCheck) return;
        nextCheck = Time.RealtimeSinceStartup + checkEverySeconds;
        Relink(force: false);
    }

    private void Relink(bool force)
    {
        if (!setting.IsAlive()) return;
        var cam = Camera.Main;
        if (!force && cam == linkedCamera) return;
        linkedCamera = cam;
        if (cam is not null && cam.GetComponent<PostProcessLayer>() is null) cam.GameObject.AddComponent<PostProcessLayer>();
        var volumes = World.FindObjectsOfType<PostProcessVolume>();
        if (volumes.Count == 0) volumes.Add(DefaultVolume());
        setting!.camera = cam ?? setting.camera;
        setting.postProcessLayer = World.FindObjectsOfType<PostProcessLayer>().ToArray();
        setting.postProcessVolume = volumes.ToArray();
        setting.Reapply();
    }

    /// <summary>A gentle look for scenes that bring no volume of their own.</summary>
    private static PostProcessVolume DefaultVolume()
    {
        var v = new GameObject("Post Effects").AddComponent<PostProcessVolume>();
        v.Profile.Bloom.Intensity = 0.45f;
        v.Profile.Bloom.Threshold = 0.85f;
        v.Profile.Vignette.Intensity = 0.3f;
        v.Profile.ColorGrading.Contrast = 0.08f;
        v.Profile.ColorGrading.Saturation = 0.08f;
        return v;
    }
}
