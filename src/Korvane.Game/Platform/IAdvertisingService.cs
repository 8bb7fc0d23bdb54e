namespace Korvane.Platform;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult
{
    /// <summary>It could not be shown or broke off.</summary>
    Failed,

    /// <summary>The viewer closed it before the end.</summary>
    Skipped,

    /// <summary>It ran to the end.</summary>
    Finished,
}

/// <summary>Why an ad unit could not be loaded.</summary>
public enum AdLoadError
{
    /// <summary>The service has not been initialised.</summary>
    NotInitialized,

    /// <summary>The service knows no ad unit of that name.</summary>
    UnknownAdUnit,
}

/// <summary>Why an ad unit could not be shown.</summary>
public enum AdShowError
{
    /// <summary>The service has not been initialised.</summary>
    NotInitialized,

    /// <summary>The ad unit was not loaded (or was shown already).</summary>
    NotReady,

    /// <summary>Another advertisement is on screen.</summary>
    AlreadyShowing,
}

/// <summary>Hears about the rewarded placements of the advertising service.</summary>
public interface IAdvertisingListener
{
    /// <summary>Placement <paramref name="placementId"/> can be shown now.</summary>
    void OnPlacementReady(string placementId);

    /// <summary>A video of <paramref name="placementId"/> started.</summary>
    void OnVideoStarted(string placementId);

    /// <summary>A video of <paramref name="placementId"/> ended with <paramref name="result"/>.</summary>
    void OnVideoFinished(string placementId, ShowResult result);

    /// <summary>The service met an error it could not pin on a placement.</summary>
    void OnAdsError(string message);
}

/// <summary>Hears how loading an ad unit went.</summary>
public interface IAdLoadListener
{
    /// <summary>The ad unit is loaded and can be shown.</summary>
    void OnAdLoaded(string adUnitId);

    /// <summary>The ad unit could not be loaded.</summary>
    void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message);
}

/// <summary>Hears how showing an ad unit went.</summary>
public interface IAdShowListener
{
    /// <summary>The ad unit could not be shown.</summary>
    void OnShowFailure(string adUnitId, AdShowError error, string message);

    /// <summary>The ad unit is on screen.</summary>
    void OnShowStart(string adUnitId);

    /// <summary>The viewer clicked the advertisement.</summary>
    void OnShowClick(string adUnitId);

    /// <summary>The ad unit left the screen.</summary>
    void OnShowComplete(string adUnitId, ShowResult result);
}

/// <summary>
/// The advertising service as the game uses it: rewarded placements shown by name, and ad units that are
/// loaded first and then shown. Results arrive through the listeners, on the main thread, during frames.
/// </summary>
public interface IAdvertisingService
{
    /// <summary>The service has been initialised.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service for game <paramref name="gameId"/>; a second call changes nothing.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Adds a listener of the rewarded placements (once; a second add is ignored).</summary>
    void AddListener(IAdvertisingListener listener);

    /// <summary>Removes a listener added before.</summary>
    void RemoveListener(IAdvertisingListener listener);

    /// <summary>Placement <paramref name="placementId"/> can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows a video of <paramref name="placementId"/>; the result goes to the listeners.</summary>
    void Show(string placementId);

    /// <summary>Loads ad unit <paramref name="adUnitId"/>.</summary>
    void Load(string adUnitId, IAdLoadListener listener);

    /// <summary>Shows the loaded ad unit <paramref name="adUnitId"/>.</summary>
    void Show(string adUnitId, IAdShowListener listener);
}
