using System.Globalization;
using Airtime.Engine;

namespace Airtime.Game.Settings;

/// <summary>
/// The sound settings: the master volume and, under it, the effects (clicks, crashes, cheers) and
/// the engines, each 0..100 % in steps of ten with the buttons or any value with the slider; stored
/// at once and heard at once.
/// </summary>
public class SoundSettings : Behaviour
{
    public const int Step = 10;

    /// <summary>The three channels in the order of the panel's rows: master, effects, engine.</summary>
    public static readonly string[] Keys = { StoredKeys.VolumeMaster, StoredKeys.VolumeEffects, StoredKeys.VolumeEngine };

    public Slider?[] sliders = Array.Empty<Slider?>();
    public Label?[] values = Array.Empty<Label?>();

    [NotCloned] private bool syncing;

    /// <summary>A stored volume in percent: absent means full, anything outside 0..100 is held to it.</summary>
    public static int StoredPercent(StoredSettings store, int channel) => Math.Clamp(store.GetInt(Keys[channel], 100), 0, 100);

    /// <summary>Hands the stored volumes to the mixer.</summary>
    public static void LoadStored(StoredSettings store, AudioMixer mixer)
    {
        mixer.Master = StoredPercent(store, 0) / 100f;
        mixer.Effects = StoredPercent(store, 1) / 100f;
        mixer.Engine = StoredPercent(store, 2) / 100f;
    }

    protected override void Awake()
    {
        LoadStored(World.Settings, World.Application.Volume);
        Refresh();
    }

    public void Louder(int channel) => Set(channel, Percent(channel) + Step);
    public void Quieter(int channel) => Set(channel, Percent(channel) - Step);

    /// <summary>A slider was dragged: its value (0..100) becomes the volume of its row.</summary>
    public void SliderMoved()
    {
        if (syncing) return;
        for (int i = 0; i < sliders.Length && i < Keys.Length; i++)
            if (sliders[i].IsAlive() && (int)MathF.Round(sliders[i]!.Value) != Percent(i)) Set(i, (int)MathF.Round(sliders[i]!.Value));
    }

    public int Percent(int channel) => StoredPercent(World.Settings, channel);

    private void Set(int channel, int percent)
    {
        if (channel < 0 || channel >= Keys.Length) return;
        PlayerPrefs.SetInt(Keys[channel], Math.Clamp(percent, 0, 100));
        LoadStored(World.Settings, World.Application.Volume);
        Refresh();
    }

    private void Refresh()
    {
        syncing = true;
        try
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                int p = Percent(i);
                if (i < sliders.Length && sliders[i].IsAlive()) sliders[i]!.Value = p;
                if (i < values.Length && values[i].IsAlive()) values[i]!.Text = p.ToString(CultureInfo.InvariantCulture) + " %";
            }
        }
        finally { syncing = false; }
    }
}
