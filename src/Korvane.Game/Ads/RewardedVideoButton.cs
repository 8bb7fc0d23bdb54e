using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Platform;

namespace Korvane.Ads;

/// <summary>
/// A menu button that plays a rewarded video of its placement and raises its reward flag once a video
/// has been watched to the end. The nine buttons the menu can carry (<see cref="RewardedAdsButton"/>
/// and <see cref="RewardedAdsButton1"/> to <see cref="RewardedAdsButton8"/>) differ only in their
/// placement and the name of their flag. What a flag grants is up to whoever reads it.
/// </summary>
public abstract class RewardedVideoButton : Behaviour, IAdvertisingListener
{
    /// <summary>Game identifier passed when the service is initialised.</summary>
    public string GameId = AdsSettings.Configured.GameId;

    /// <summary>The button that plays the video; found on this object when it starts.</summary>
    public Button? MyButton;

    /// <summary>Placement of the rewarded video.</summary>
    public string MyPlacementId;

    /// <summary>A button for <paramref name="placementId"/>.</summary>
    protected RewardedVideoButton(string placementId) => MyPlacementId = placementId;

    /// <summary>The reward flag of this button.</summary>
    public abstract bool Rewarded { get; }

    /// <summary>Plays a video of this button's placement.</summary>
    public void ShowRewardedVideo() => AdvertisingService.Current?.Show(MyPlacementId);

    /// <inheritdoc />
    public void OnPlacementReady(string placementId)
    {
        // A placement that becomes unavailable again does not disable the button.
        if (placementId == MyPlacementId && MyButton)
        {
            MyButton!.Interactable = true;
        }
    }

    /// <inheritdoc />
    public void OnVideoFinished(string placementId, ShowResult result)
    {
        // Every button hears every rewarded video: the placement reported is not compared with its own.
        switch (result)
        {
            case ShowResult.Failed:
                Log.Warning("The ad did not finish due to an error.");
                break;
            case ShowResult.Finished:
                Reward();
                break;
        }
    }

    /// <inheritdoc />
    public void OnVideoStarted(string placementId)
    {
    }

    /// <inheritdoc />
    public void OnAdsError(string message)
    {
    }

    /// <summary>Raises this button's reward flag.</summary>
    protected abstract void Reward();

    /// <inheritdoc />
    protected override void Start()
    {
        var service = AdvertisingService.Current;
        MyButton = GetComponent<Button>();
        if (MyButton)
        {
            MyButton!.Interactable = service?.IsReady(MyPlacementId) ?? false;
            MyButton.OnClick.Add(ShowRewardedVideo);
        }

        if (service is not null)
        {
            service.AddListener(this);
            service.Initialize(GameId, testMode: true);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => AdvertisingService.Current?.RemoveListener(this);
}
