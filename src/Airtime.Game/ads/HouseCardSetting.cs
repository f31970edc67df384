using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Ads;

/// <summary>The settings switch for house cards: ON shows them at pauses and after a level, OFF never does.</summary>
public class HouseCardSetting : Behaviour
{
    public const string OnButtonName = "BtnHouseCardsOn";
    public const string OffButtonName = "BtnHouseCardsOff";

    public Image? onButton;
    public Image? offButton;
    public Color selectedColor = Color.FromHex(0xFF7A1A);
    public Color normalColor = Color.FromHex(0x2A3356);

    protected override void Start() => Highlight();

    public void SwitchOn()
    {
        PlayerPrefs.SetInt(StoredKeys.HouseCardsOff, 0);
        Highlight();
    }

    public void SwitchOff()
    {
        PlayerPrefs.SetInt(StoredKeys.HouseCardsOff, 1);
        Highlight();
    }

    private void Highlight()
    {
        bool off = HouseCards.SwitchedOff;
        if (onButton.IsAlive()) onButton!.Color = off ? normalColor : selectedColor;
        if (offButton.IsAlive()) offButton!.Color = off ? selectedColor : normalColor;
    }

    /// <summary>
    /// A caption and the two buttons, their top-left corner at <paramref name="topLeft"/> of a top-left
    /// anchored <paramref name="parent"/>; <paramref name="button"/> makes a button in the panel's own style.
    /// </summary>
    public static HouseCardSetting Build(Transform parent, Vector2 topLeft, Color caption,
        Func<Transform, string, string, Vector2, Button> button)
    {
        var holder = Ui.Element(parent, "HouseCardsSetting", Anchor.TopLeft, topLeft, new Vector2(304, 88));
        var s = holder.AddComponent<HouseCardSetting>();
        Ui.Label(holder.Transform, "HouseCardsCaption", "HOUSE CARDS", Anchor.TopLeft, Vector2.Zero, new Vector2(304, 26), 18, caption, TextAnchor.MiddleLeft, true);
        var on = button(holder.Transform, OnButtonName, "ON", new Vector2(0, -34));
        var off = button(holder.Transform, OffButtonName, "OFF", new Vector2(158, -34));
        on.OnClick.Bind(s, nameof(SwitchOn));
        off.OnClick.Bind(s, nameof(SwitchOff));
        s.onButton = (Image)on.TargetGraphic!;
        s.offButton = (Image)off.TargetGraphic!;
        return s;
    }
}
