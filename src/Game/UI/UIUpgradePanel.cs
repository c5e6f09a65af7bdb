using System.Globalization;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// One offer of the upgrade screen: the upgrade's name, the level the next purchase
/// reaches, what it gives ("Speed 5.0 → 5.2"), its price beside a coin, and the buy button,
/// which looks switched off while the coins fall short (it still takes the press, which
/// shakes the card). What the button buys is the screen's to say, through <see cref="OnUpgrade"/>.
/// </summary>
public sealed class UIUpgradePanel : Behaviour
{
    public Text? titleText;

    /// <summary>The level the next purchase reaches.</summary>
    public Text? descriptionText;

    /// <summary>The upgrade's picture; authored, the code leaves it alone.</summary>
    public Image? iconImage;

    /// <summary>A second button of the panel; authored, the code leaves it alone.</summary>
    public Button? button;

    /// <summary>The buy button.</summary>
    public Button? fillbutton;

    /// <summary>The buy button's caption; authored.</summary>
    public Text? buttonText;

    /// <summary>The price.</summary>
    public Text? currencyText;

    /// <summary>The coin beside the price; authored.</summary>
    public Image? currencyImage;

    /// <summary>What the next purchase changes, from the stat as it is now to what it will be.</summary>
    public Text? effectText;

    /// <summary>The buy button's colour when the coins suffice, and when they do not.</summary>
    public Color affordableColor = new(0.235f, 0.769f, 0.416f, 1f);

    public Color unaffordableColor = new(0.36f, 0.39f, 0.45f, 1f);

    /// <summary>The price's colour when the coins fall short.</summary>
    public Color unaffordablePriceColor = new(0.78f, 0.8f, 0.84f, 1f);

    [NonSerialized] private Color? priceColor;
    [NonSerialized] private bool? affordable;

    /// <summary>What a press of the buy button runs; nothing until the screen sets it.</summary>
    [NonSerialized] public Action? OnUpgrade;

    protected override void Awake() => this.Require(fillbutton, nameof(fillbutton)).OnClick.AddListener(OnButtonPressed);

    /// <summary>The buy button was pressed.</summary>
    public void OnButtonPressed() => OnUpgrade?.Invoke();

    public void UpdateTitle(string title) => this.Require(titleText, nameof(titleText)).Value = title;

    public void UpdateDescription(string description) => this.Require(descriptionText, nameof(descriptionText)).Value = description;

    /// <summary>Shows what the next purchase changes; empty hides the line.</summary>
    public void UpdateEffect(string effect)
    {
        if (effectText.Live() && effectText!.Value != effect) effectText.Value = effect;
    }

    /// <summary>The buy button's look: ready when the coins suffice, greyed when they do not.</summary>
    public void ShowAffordable(bool canPay)
    {
        if (affordable == canPay) return;
        affordable = canPay;
        var button = this.Require(fillbutton, nameof(fillbutton));
        if ((button.TargetGraphic ?? button.GetComponent<Graphic>()) is { } face) face.Color = canPay ? affordableColor : unaffordableColor;
        if (!currencyText.Live()) return;
        priceColor ??= currencyText!.Color;
        currencyText!.Color = canPay ? priceColor.Value : unaffordablePriceColor;
    }

    /// <summary>Shows the price as plain digits.</summary>
    public void UpdatePrice(int price) => this.Require(currencyText, nameof(currencyText)).Value = price.ToString(CultureInfo.InvariantCulture);
}
