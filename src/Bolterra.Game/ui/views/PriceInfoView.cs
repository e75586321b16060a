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
    readonly SwappedClick _buy = new();

    public void Setup(ConsumableData[] data, bool isBought, Action buy)
    {
        if (data != null && data.Length > 0 && data[0] != null)
        {
            if (_priceValue != null) _priceValue.Value = data[0].Count.ToString(CultureInfo.InvariantCulture);
            bool stars = data[0].Uid == Profile.Economy.Star;
            _coinIcon?.SceneObject.SetActive(!stars);
            _starIcon?.SceneObject.SetActive(stars);
        }
        SceneObject.SetActive(!isBought);
        if (!isBought && buy != null) _buy.Set(_buttonBuy, buy);
    }
}
