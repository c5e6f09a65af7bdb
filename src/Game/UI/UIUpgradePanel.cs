using System.Globalization;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// One offer of the upgrade screen: the upgrade's name, the level the next purchase
/// reaches, its price beside a coin, and the buy button. What the button buys is the
/// screen's to say, through <see cref="OnUpgrade"/>.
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

    /// <summary>What a press of the buy button runs; nothing until the screen sets it.</summary>
    [NonSerialized] public Action? OnUpgrade;

    protected override void Awake() => this.Require(fillbutton, nameof(fillbutton)).OnClick.AddListener(OnButtonPressed);

    /// <summary>The buy button was pressed.</summary>
    public void OnButtonPressed() => OnUpgrade?.Invoke();

    public void UpdateTitle(string title) => this.Require(titleText, nameof(titleText)).Value = title;

    public void UpdateDescription(string description) => this.Require(descriptionText, nameof(descriptionText)).Value = description;

    /// <summary>Shows the price as plain digits.</summary>
    public void UpdatePrice(int price) => this.Require(currencyText, nameof(currencyText)).Value = price.ToString(CultureInfo.InvariantCulture);
}
