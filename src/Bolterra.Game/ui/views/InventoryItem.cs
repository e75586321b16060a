using System.Globalization;
using Bolterra.Configs;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Engine.Ragdoll;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>One row of an inventory list: the item's model, its price while not owned, and the highlight of the
/// chosen row. Its button reports the row was chosen.</summary>
public sealed class InventoryItem : Behaviour
{
    public Transform? _parentForView;
    public Image? _itemIconImage;
    public Button? _selectButton;
    public Text? _textAmount;
    public Image? _selectedImage;
    public SceneObject? _priceGroup;
    public Text? _textPrice;
    public SceneObject? _activeBackground;
    public SceneObject? _lockedGroup;
    public Text? _textLvlRequired;
    public Image? _rarityImage;
    /// <summary>Shown instead of the price once the item is owned.</summary>
    public SceneObject? _ownedGroup;
    /// <summary>The item's name on the row.</summary>
    public Text? _textName;
    /// <summary>The currency's mark beside the price.</summary>
    public Image? _coinIcon;
    public Image? _starIcon;
    /// <summary>Shown instead of "owned" on the row of the item in use.</summary>
    public SceneObject? _inUseGroup;
    bool _isBought;

    public event Action? Selected;

    public SceneObject? View { get; private set; }

    protected override void Awake()
    {
        _selectButton?.OnClick.AddListener(() => Selected?.Invoke());
    }

    /// <summary>What the row shows, as last set.</summary>
    public InventoryData? Data { get; private set; }

    public void Setup(Transform view, InventoryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        View = view?.SceneObject;
        if (view != null && _parentForView != null) view.SetParent(_parentForView, false);
        Refresh(data);
    }

    /// <summary>Updates what the row says (owned, price, name) and keeps its model.</summary>
    public void Refresh(InventoryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        if (_textAmount != null) _textAmount.Value = RichText.Escape(data.Count ?? "");
        if (_textPrice != null) _textPrice.Value = RichText.Escape(data.Pricevalue ?? "");
        _priceGroup?.SetActive(!data.IsBought);
        bool stars = data.PriceCurrency == Profile.Economy.Star;
        _coinIcon?.SceneObject.SetActive(!stars);
        _starIcon?.SceneObject.SetActive(stars);
        _isBought = data.IsBought;
        MarkInUse(false);
        if (_textName != null) _textName.Value = RichText.Escape(data.Name ?? "");
        if (_itemIconImage != null)
        {
            // The row's model is its picture; a drawn icon shows only where the game has one.
            _itemIconImage.Sprite = data.Sprite;
            _itemIconImage.SceneObject.SetActive(data.Sprite != null);
        }
    }

    public void Select(bool isSelected) => _selectedImage?.SceneObject.SetActive(isSelected);

    /// <summary>Marks the row of the item the player fights with; the other owned rows read "owned".</summary>
    public void MarkInUse(bool inUse)
    {
        _inUseGroup?.SetActive(_isBought && inUse);
        _ownedGroup?.SetActive(_isBought && !(inUse && _inUseGroup != null));
    }

    public void Dispose()
    {
        if (_parentForView != null)
            while (_parentForView.ChildCount > 0)
            {
                var child = _parentForView.GetChild(0);
                child.SetParent(null, false);
                EngineObject.Destroy(child.SceneObject);
            }
        Selected = null;
        EngineObject.Destroy(SceneObject);
    }
}
