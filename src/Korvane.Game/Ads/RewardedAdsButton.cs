using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Platform;

namespace Korvane.Ads;

/// <summary>
/// A menu button that plays a rewarded video of its placement and raises its reward flag
/// (<see cref="RewardOn"/>) once a video has been watched to the end. The menu can carry nine of them,
/// which differ only in their placement (<see cref="Variants"/>). What a flag grants is up to whoever
/// reads it.
/// </summary>
public sealed class RewardedAdsButton : Behaviour, IAdvertisingListener
{
    /// <summary>The placement of each of the nine buttons, by number (0 … 8).</summary>
    public static readonly IReadOnlyList<string> Variants =
    [
        "Rewarded_Android",
        "Rewarded_Android",
        "Rewarded_Android1",
        "Rewarded_Android1",
        "Rewarded_Android1",
        "Rewarded_Android1",
        "Rewarded_Android1",
        "Rewarded_Android2",
        "Rewarded_Android2",
    ];

    /// <summary>Game identifier passed when the service is initialised.</summary>
    public string GameId = AdsSettings.Configured.GameId;

    /// <summary>The button that plays the video; found on this object when it starts.</summary>
    public Button? MyButton;

    /// <summary>Placement of the rewarded video; the first button's unless set.</summary>
    public string MyPlacementId = Variants[0];

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn;

    /// <summary>Makes this button variant <paramref name="variant"/> of <see cref="Variants"/>.</summary>
    public RewardedAdsButton AsVariant(int variant)
    {
        MyPlacementId = Variants[Math.Clamp(variant, 0, Variants.Count - 1)];
        return this;
    }

    /// <summary>Plays a video of this button's placement.</summary>
    public void ShowRewardedVideo() => AdvertisingService.Current?.Show(MyPlacementId);

    /// <inheritdoc />
    public void OnPlacementReady(string placementId)
    {
        // A placement that becomes unavailable again does not disable the button.
        if (placementId == MyPlacementId && Exists(MyButton))
        {
            MyButton.Interactable = true;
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
                RewardOn = true;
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

    /// <inheritdoc />
    protected override void Start()
    {
        var service = AdvertisingService.Current;
        MyButton = GetComponent<Button>();
        if (Exists(MyButton))
        {
            MyButton.Interactable = service?.IsReady(MyPlacementId) ?? false;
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
