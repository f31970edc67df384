using System.Globalization;
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game;

/// <summary>
/// The complete panel's offer: once the payout has made the next vehicle of the class affordable,
/// a card under the panel offers it, and BUY (<see cref="buyNewCar"/>) unlocks it, charges it and
/// makes it the vehicle of the next run, with no trip to the garage.
/// </summary>
public class BuyOffer : Behaviour
{
    public VehicleClass vehicleClass;
    public buyNewCar? buy;
    public GameObject? card, button;
    public Label? text;
    [NotCloned] private bool bought;

    /// <summary>The cheapest vehicle of the class the player does not own and can pay for now; none when there is none.</summary>
    public static (VehicleEntry Entry, int Index)? Affordable(VehicleClass cls)
    {
        var list = VehicleCatalog.Of(cls);
        int cash = PlayerPrefs.GetInt(StoredKeys.Cash);
        (VehicleEntry, int)? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // A free vehicle is the player's from the first menu on: never an offer, even where a run began without the menu.
            if (e.Price <= 0 || PlayerPrefs.GetInt(e.Key) >= 1 || e.Price > cash) continue;
            if (best is null || e.Price < best.Value.Item1.Price) best = (e, i);
        }
        return best;
    }

    protected override void Update()
    {
        if (bought || !card.IsAlive()) return;
        var offer = Affordable(vehicleClass);
        if (offer is not { } o)
        {
            if (card!.ActiveSelf) card.SetActive(false);
            return;
        }
        if (buy.IsAlive())
        {
            buy!.carName = o.Entry.Key;
            buy.price = o.Entry.Price;
            buy.carIndex = o.Index;
        }
        if (text.IsAlive()) text!.Text = $"NOW AFFORDABLE  {o.Entry.DisplayName.ToUpperInvariant()}  ${o.Entry.Price.ToString(CultureInfo.InvariantCulture)}";
        if (!card!.ActiveSelf) card.SetActive(true);
    }

    /// <summary>Bound after the buy: the card says so and the button goes.</summary>
    public void Bought()
    {
        bought = true;
        if (buy.IsAlive() && text.IsAlive())
        {
            var name = VehicleCatalog.Of(vehicleClass).FirstOrDefault(e => e.Key == buy!.carName)?.DisplayName ?? buy!.carName;
            text!.Text = $"{name.ToUpperInvariant()} IS YOURS: IT DRIVES THE NEXT RUN";
        }
        if (button.IsAlive()) button!.SetActive(false);
    }

    /// <summary>The scene step: a card under each complete panel of the level.</summary>
    public static void AddTo(GameplaySceneParts level)
    {
        var gm = level.GameManage;
        foreach (var panel in new[] { gm.uIGameComplete, gm.uIGameCompleteBike })
        {
            if (!panel.IsAlive()) continue;
            var card = Ui.Panel(panel!.Transform, "BuyOffer", Anchor.Bottom, new Vector2(0, -74), new Vector2(560, 60), GameplayScreen.Glass, 18);
            var text = Ui.Label(card.Transform, "BuyOfferText", "", Anchor.Left, new Vector2(20, 0), new Vector2(390, 40), 18, GameplayScreen.Gold, TextAnchor.MiddleLeft, true);
            var press = Ui.Button(card.Transform, "BuyOfferButton", "BUY", Anchor.Right, new Vector2(-10, 0), new Vector2(130, 44), GameplayScreen.Good, Color.White, 20, 14);
            var buy = press.GameObject.AddComponent<buyNewCar>();
            // On the panel, not on the card: the card stays hidden until there is something to offer.
            var offer = panel.AddComponent<BuyOffer>();
            offer.vehicleClass = level.Rig.Class;
            offer.buy = buy;
            offer.card = card.GameObject;
            offer.button = press.GameObject;
            offer.text = text;
            press.OnClick.Bind(buy, nameof(buyNewCar.buyCar)).Bind(offer, nameof(Bought));
            card.GameObject.SetActive(false);
        }
    }
}
