using Gunwright.Engine.Scenes;

namespace Gunwright.Game.Services;

/// <summary>Where advertising would plug in; this edition shows none.</summary>
public sealed class VeltoAdsManager : Behaviour
{
    public string interstitialPlacement = "ad_interstitial_general";

    public void ShowBanner()
    {
    }

    public void ShowInterstitial()
    {
    }
}
