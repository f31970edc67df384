using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// The graphics options panel: four presets (0 very low, 1 low, 2 medium, 3 high), each an engine quality
/// level plus a post-processing set-up, a 30 or 60 frames-per-second cap, and toggles that flip bloom,
/// vignette and anti-aliasing of the current preset. The preset ("GraphicSettingVal") and the cap ("Fps")
/// are stored and re-applied whenever a panel is created.
/// </summary>
public class GraphicSetting : Behaviour
{
    public const string GraphicSettingKey = StoredKeys.GraphicSetting;
    public const string FpsKey = StoredKeys.Fps;

    /// <summary>One preset: which effects are on and how far the camera sees.</summary>
    [Serializable]
    public class PostProcessSetting
    {
        public string name = "";
        public PostProcessLayer[] postProcessLayer = Array.Empty<PostProcessLayer>();
        public PostProcessVolume[] postProcessVolume = Array.Empty<PostProcessVolume>();
        public BloomSettings? bloom;
        public VignetteSettings? vignette;
        public ColorGradingSettings? colorGrading;
        public bool isAA;
        public bool isBloom;
        public bool isVignette;
        public bool isColorGrading;
        public float farClipPlane = 1000f;

        public void SetPostProcessing(PostProcessLayer[] _postProcessLayer, PostProcessVolume[] _postProcessVolume, Camera? _cam)
        {
            postProcessLayer = _postProcessLayer ?? Array.Empty<PostProcessLayer>();
            postProcessVolume = _postProcessVolume ?? Array.Empty<PostProcessVolume>();
            foreach (var layer in postProcessLayer)
                if (layer.IsAlive()) layer.Antialiasing = isAA ? AntialiasingMode.SubpixelMorphological : AntialiasingMode.None;
            foreach (var volume in postProcessVolume)
            {
                if (!volume.IsAlive() || volume.Profile is not { } profile) continue;
                bloom = profile.Bloom;
                if (bloom is not null) bloom.Enabled = isBloom;
                vignette = profile.Vignette;
                if (vignette is not null) vignette.Enabled = isVignette;
                colorGrading = profile.ColorGrading;
                if (colorGrading is not null) colorGrading.Enabled = isColorGrading;
                if (_cam.IsAlive()) _cam.FarClipPlane = farClipPlane;
            }
        }

        /// <summary>Flips bloom in every volume; the mark shows the last one's state.</summary>
        public void BloomCall(GameObject? image)
        {
            foreach (var volume in postProcessVolume)
            {
                if (!volume.IsAlive() || volume.Profile?.Bloom is not { } b) continue;
                bloom = b;
                b.Enabled = !b.Enabled;
                image?.SetActive(b.Enabled);
            }
        }

        public void VignetteCall(GameObject? image)
        {
            foreach (var volume in postProcessVolume)
            {
                if (!volume.IsAlive() || volume.Profile?.Vignette is not { } v) continue;
                vignette = v;
                v.Enabled = !v.Enabled;
                image?.SetActive(v.Enabled);
            }
        }

        public void AA(GameObject? image)
        {
            foreach (var layer in postProcessLayer)
            {
                if (!layer.IsAlive()) continue;
                bool on = layer.Antialiasing == AntialiasingMode.None;
                layer.Antialiasing = on ? AntialiasingMode.SubpixelMorphological : AntialiasingMode.None;
                image?.SetActive(on);
            }
        }
    }

    public PostProcessLayer[] postProcessLayer = Array.Empty<PostProcessLayer>();
    public PostProcessVolume[] postProcessVolume = Array.Empty<PostProcessVolume>();
    public Camera? camera;
    public PostProcessSetting? currentPostProcessSetting;
    public PostProcessSetting[] postProcessSettings = DefaultPresets();
    public GameObject? veryLowImage;
    public GameObject? lowImage;
    public GameObject? midImage;
    public GameObject? highImage;
    public GameObject? bloomImage;
    public GameObject? vignetteImage;
    public GameObject? AAImage;
    public GameObject? FpsImage30;
    public GameObject? fpsImage60;
    public GameObject? lights;
    public bool isNight;
    public bool deleteAll;

    /// <summary>
    /// Presets for a machine that may draw in software: very low is plain (no post pass at all, short view,
    /// and the quality level has no shadows); each step up adds effects and view distance, high out to the
    /// mountains on the horizon (the landscape draws them at its lowest detail).
    /// </summary>
    public static PostProcessSetting[] DefaultPresets() => new[]
    {
        new PostProcessSetting { name = "Very Low", isAA = false, isBloom = false, isVignette = false, isColorGrading = false, farClipPlane = 640f },
        new PostProcessSetting { name = "Low", isAA = false, isBloom = false, isVignette = true, isColorGrading = true, farClipPlane = 1000f },
        new PostProcessSetting { name = "Medium", isAA = true, isBloom = false, isVignette = true, isColorGrading = true, farClipPlane = 1700f },
        new PostProcessSetting { name = "High", isAA = true, isBloom = true, isVignette = true, isColorGrading = true, farClipPlane = 2600f },
    };

    /// <summary>
    /// The preset a level will apply from the store: 0 when none was chosen, 1 for a value that is no preset
    /// (what <see cref="SetttingCall"/> falls back to). Other screens read the store through this to agree with it.
    /// </summary>
    public static int StoredPreset()
    {
        if (!PlayerPrefs.HasKey(GraphicSettingKey)) return 0;
        int index = PlayerPrefs.GetInt(GraphicSettingKey);
        return index is < 0 or > 3 ? 1 : index;
    }

    /// <summary>Whether the store asks for 60 frames per second: only the value 2 does; anything else means 30.</summary>
    public static bool StoredSixty() => PlayerPrefs.GetInt(FpsKey) == 2;

    /// <summary>
    /// Apply the stored preset and frame cap without writing them, when nothing is stored (the menu's
    /// showroom looks as a level would, and the first-run measurement still sees an empty store).
    /// A level's panel follows the Part: it writes the preset it applied.
    /// </summary>
    public bool applyWithoutStoring;

    protected override void Awake()
    {
        if (deleteAll) PlayerPrefs.DeleteAll();
        if (!applyWithoutStoring && !PlayerPrefs.HasKey(GraphicSettingKey)) PlayerPrefs.SetInt(GraphicSettingKey, 0);
        Reapply();
        GameObject.SetActive(false);
    }

    /// <summary>Re-applies the stored preset and frame cap.</summary>
    public void callFunc()
    {
        SetttingCall(PlayerPrefs.GetInt(GraphicSettingKey));
        if (PlayerPrefs.GetInt(FpsKey) == 2) fps60();
        else fps30();
    }

    /// <summary>
    /// What <see cref="callFunc"/> does, writing nothing where <see cref="applyWithoutStoring"/> asks
    /// for it; a preset being tried out (<see cref="Preview"/>) stays until the trial ends.
    /// </summary>
    public void Reapply()
    {
        if (previewing >= 0) { Apply(previewing); return; }
        if (!applyWithoutStoring) { callFunc(); return; }
        Apply(StoredPreset());
        SetFrameRate(StoredSixty());
    }

    public void SetttingCall(int index)
    {
        previewing = -1;
        index = Apply(index);
        PlayerPrefs.SetInt(GraphicSettingKey, index);
    }

    [NotCloned] private int previewing = -1;

    /// <summary>Applies a preset for a while, writing nothing (the first-run measurement tries them out).</summary>
    public void Preview(int index) => previewing = Apply(index);

    /// <summary>The trial is over: the stored preset is what applies again.</summary>
    public void EndPreview() => previewing = -1;

    private int Apply(int index)
    {
        if (index is < 0 or > 3)
        {
            // A stored value from a damaged or foreign file: the marks already treat it as low, so apply and keep low.
            Log.Warning($"graphics preset {index} does not exist; using preset 1");
            index = 1;
        }
        currentPostProcessSetting = index < postProcessSettings.Length ? postProcessSettings[index] : null;
        currentPostProcessSetting?.SetPostProcessing(postProcessLayer, postProcessVolume, camera);
        Quality.SetQualityLevel(index);

        veryLowImage?.SetActive(index == 0);
        lowImage?.SetActive(index == 1);
        midImage?.SetActive(index == 2);
        highImage?.SetActive(index == 3);
        bloomImage?.SetActive(index == 3);
        vignetteImage?.SetActive(index != 0);
        AAImage?.SetActive(index >= 2);
        if (isNight) lights?.SetActive(index >= 2);
        return index;
    }

    public void fps30()
    {
        SetFrameRate(false);
        PlayerPrefs.SetInt(FpsKey, 1);
    }

    public void fps60()
    {
        SetFrameRate(true);
        PlayerPrefs.SetInt(FpsKey, 2);
    }

    private void SetFrameRate(bool sixty)
    {
        Application.TargetFrameRate = sixty ? 60 : 30;
        FpsImage30?.SetActive(!sixty);
        fpsImage60?.SetActive(sixty);
    }

    public void BloomCall() => currentPostProcessSetting?.BloomCall(bloomImage);
    public void VignetteCall() => currentPostProcessSetting?.VignetteCall(vignetteImage);
    public void AACall() => currentPostProcessSetting?.AA(AAImage);
}
