namespace Gunwright.Game.UI;

/// <summary>The upgrade screen between levels: speed, health and income bought with coins.</summary>
public sealed class UIUpgradeScreen : UIScreen
{
}
