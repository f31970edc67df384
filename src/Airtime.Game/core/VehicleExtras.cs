using Airtime.Engine;

namespace Airtime.Game;

/// <summary>The load of a truck template: a cargo load and a wood load, each shown or hidden.</summary>
public class HideCargo : Behaviour
{
    public GameObject? cargo, wood;

    public void hideCargoM() => Set(cargo, false);
    public void hideWood() => Set(wood, false);
    public void ShowCargo() => Set(cargo, true);
    public void ShowWood() => Set(wood, true);

    private static void Set(GameObject? go, bool show)
    {
        if (go.IsAlive()) go.SetActive(show);
    }
}

/// <summary>The motorbike control panel's own pause: it only slows time, the level state stays.</summary>
public class BikeCanvas : Behaviour
{
    public GameObject? mnMain, mnPause;
    public AudioClip? buttonSound;
    public AudioSource? audioSource;

    public void callPause()
    {
        PlayButton();
        if (mnMain.IsAlive()) mnMain.SetActive(false);
        if (mnPause.IsAlive()) mnPause.SetActive(true);
        Time.TimeScale = 0.001f;
    }

    public void backFromPause()
    {
        PlayButton();
        if (mnMain.IsAlive()) mnMain.SetActive(true);
        if (mnPause.IsAlive()) mnPause.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void PlayButton()
    {
        if (audioSource.IsAlive()) audioSource.PlayOneShot(buttonSound, 1f);
    }
}

/// <summary>A buy button that unlocks a vehicle, charges its price and selects it.</summary>
public class buyNewCar : Behaviour
{
    public string carName = "";
    public int price;
    public int carIndex;

    public void buyCar()
    {
        PlayerPrefs.SetInt(carName, 1);
        // The cash may go below zero: the button is only offered when the garage allows it.
        PlayerPrefs.SetInt(StoredKeys.Cash, (int)Math.Clamp((long)PlayerPrefs.GetInt(StoredKeys.Cash) - price, int.MinValue, int.MaxValue));
        PlayerPrefs.SetInt(StoredKeys.PlayerRef, carIndex);
    }
}

/// <summary>Marks the rider's pelvis bone below a motorbike; the motorbike camera watches it.</summary>
public class Pelvis : Behaviour
{
}
