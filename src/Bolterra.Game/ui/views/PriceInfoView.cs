using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Engine.Ragdoll;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The price of the chosen item and its buy button, shown while the item is not owned.</summary>
public sealed class PriceInfoView : Behaviour
{
    public Text? _priceValue;
    public Button? _buttonBuy;
    /// <summary>The currency's mark beside the price: a coin for "SoftMoney", a star for "Star".</summary>
    public Image? _coinIcon;
    public Image? _starIcon;
    /// <summary>The buy button's label: "BUY", or that the currency is short.</summary>
    public LocalizedText? _buyLabel;
    /// <summary>How much more of the currency the item needs; shown only while it is short.</summary>
    public LocalizedText? _shortMessage;
    readonly SwappedClick _buy = new();

    /// <summary>How many more of the price's currency the player needs (0 when the price is met).</summary>
    public int Shortfall { get; private set; }

    public void Setup(ConsumableData[] data, bool isBought, Action buy, int have = int.MaxValue)
    {
        bool stars = false;
        Shortfall = 0;
        if (data != null && data.Length > 0 && data[0] != null)
        {
            if (_priceValue != null) _priceValue.Value = data[0].Count.ToString(CultureInfo.InvariantCulture);
            stars = data[0].Uid == Profile.Economy.Star;
            _coinIcon?.SceneObject.SetActive(!stars);
            _starIcon?.SceneObject.SetActive(stars);
            Shortfall = Math.Max(0, data[0].Count - Math.Max(0, have));
        }
        bool shortOf = Shortfall > 0;
        _buyLabel?.SetKey(!shortOf ? InventoryTexts.Buy : stars ? InventoryTexts.NotEnoughStars : InventoryTexts.NotEnoughCoins);
        if (_priceValue != null) _priceValue.Color = shortOf ? UITheme.Palette.Danger : UITheme.Palette.Coin;
        if (_shortMessage != null)
        {
            _shortMessage.SceneObject.SetActive(shortOf);
            if (shortOf)
                _shortMessage.SetKey(Shortfall == 1 ? (stars ? InventoryTexts.NeedOneMoreStar : InventoryTexts.NeedOneMoreCoin)
                    : stars ? InventoryTexts.NeedMoreStars : InventoryTexts.NeedMoreCoins, Shortfall);
        }
        SceneObject.SetActive(!isBought);
        if (!isBought && buy != null) _buy.Set(_buttonBuy, buy);
    }
}
