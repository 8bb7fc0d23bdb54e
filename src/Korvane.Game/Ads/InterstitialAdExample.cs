using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Ads;

/// <summary>Loads and shows a full-screen advertisement of the ad unit for this device.</summary>
public sealed class InterstitialAdExample : Behaviour, IAdLoadListener, IAdShowListener
{
    /// <summary>Ad unit on devices other than iOS.</summary>
    public string _androidAdUnitId = "Interstitial_Android";

    /// <summary>Ad unit on iOS.</summary>
    public string _iOsAdUnitId = "Interstitial_iOS";

    /// <summary>The ad unit in use.</summary>
    public string _adUnitId = "";

    /// <summary>Loads the ad unit.</summary>
    public void LoadAd()
    {
        Log.Info("Loading Ad: " + _adUnitId);
        AdvertisingService.Current?.Load(_adUnitId, this);
    }

    /// <summary>Shows the loaded ad unit.</summary>
    public void ShowAd()
    {
        Log.Info("Showing Ad: " + _adUnitId);
        AdvertisingService.Current?.Show(_adUnitId, this);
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
    protected override void Awake() => _adUnitId = OperatingSystem.IsIOS() ? _iOsAdUnitId : _androidAdUnitId;
}
