using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Ads;

/// <summary>Loads and shows a full-screen advertisement of the ad unit for this device.</summary>
public sealed class InterstitialAdExample : Behaviour, IAdLoadListener, IAdShowListener
{
    /// <summary>Ad unit on devices other than iOS.</summary>
    public string AndroidAdUnitId = "Interstitial_Android";

    /// <summary>Ad unit on iOS.</summary>
    public string IosAdUnitId = "Interstitial_iOS";

    /// <summary>The ad unit in use.</summary>
    public string AdUnitId = "";

    /// <summary>Loads the ad unit.</summary>
    public void LoadAd()
    {
        Log.Info("Loading Ad: " + AdUnitId);
        AdvertisingService.Current?.Load(AdUnitId, this);
    }

    /// <summary>Shows the loaded ad unit.</summary>
    public void ShowAd()
    {
        Log.Info("Showing Ad: " + AdUnitId);
        AdvertisingService.Current?.Show(AdUnitId, this);
    }

    /// <inheritdoc />
    public void OnAdLoaded(string adUnitId)
    {
    }

    /// <inheritdoc />
    public void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message) =>
        Log.Error("Error loading Ad Unit: " + adUnitId + " - " + error + " - " + message);

    /// <inheritdoc />
    public void OnShowFailure(string adUnitId, AdShowError error, string message) =>
        Log.Error("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);

    /// <inheritdoc />
    public void OnShowStart(string adUnitId)
    {
    }

    /// <inheritdoc />
    public void OnShowClick(string adUnitId)
    {
    }

    /// <inheritdoc />
    public void OnShowComplete(string adUnitId, ShowResult result)
    {
    }

    /// <inheritdoc />
    protected override void Awake() => AdUnitId = OperatingSystem.IsIOS() ? IosAdUnitId : AndroidAdUnitId;
}
