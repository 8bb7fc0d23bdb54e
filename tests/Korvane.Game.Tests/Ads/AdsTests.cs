/*
 * Runs the ad components against HouseAdvertising on a fake client whose clock moves only when a
 * test calls Frames. The constructor installs the service before any button exists; Add then
 * builds buttons, Press taps them through the real UI input, and Frames lets loads and videos run
 * their course. Results are read from the service's current ad, the buttons' reward flags and the
 * client's log. Waits are slightly longer than the times in Settings, so an ad has surely loaded
 * or ended when it is checked.
 */
using System.Numerics;
using Korvane.Ads;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Fakes;
using Korvane.Platform;

namespace Korvane.Game.Tests.Ads;

/// <summary>The rewarded buttons, the interstitial and the game's own house service, on one client's real UI.</summary>
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// The waits in the tests rest on these numbers: 0.5 s to load, 3 s for a rewarded video, and 2
    /// s for the interstitial, which can be closed after 1 s. The title carries markup so that a
    /// test can see it shown as text.
    /// </summary>
    private static readonly AdsSettings Settings = AdsSettings.Parse("""
        {
          "gameId": "test-game", "testMode": true, "loadSeconds": 0.5,
          "placements": { "Rewarded_Android": { "seconds": 3 }, "Rewarded_Android1": { "seconds": 3 }, "Rewarded_Android2": { "seconds": 3 } },
          "adUnits": { "Interstitial_Android": { "seconds": 2, "skipAfter": 1 } },
          "spots": [ { "title": "<b>BIG</b> NEWS", "line": "a line", "picture": "ui.heroes" } ]
        }
        """)!;

    private readonly FakeClient client = new();
    private readonly HouseAdvertising service;
    /// <summary>
    /// Counts the buttons built so far, to give each its own place on the screen.
    /// </summary>
    private int buttons;

    public AdsTests()
    {
        service = new HouseAdvertising(client.Context, Settings);
        client.Context.Build(() =>
        {
            AdvertisingService.Install(service);
            new GameObject("Camera").AddComponent<Korvane.Engine.Presentation.Camera2D>();
            // The result is not used.
            return 0;
        });
    }

    public void Dispose() => client.Dispose();

    private void Frames(double seconds)
    {
        // Time is turned into whole frames of 1/60 s: 0.5 s is 30 frames and 3.1 s is 186.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            // Set before each frame, so that the frame runs in this client's context whatever was
            // current before. The clock moves first, so the frame sees the new time.
            EngineContext.Current = client.Context;
            ((ManualClock)client.Context.Clock).Advance(1.0 / 60);
            client.Loop.Frame();
        }
    }

    private T Add<T>(string name = "Button") where T : Behaviour, new() => client.Context.Build(() =>
    {
        var canvas = new GameObject("Canvas " + name).AddComponent<UICanvas>();
        var face = new GameObject(name).AddComponent<Panel>();
        face.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Faces are 60 high and placed 100 apart, so they do not overlap and a press at one's
        // centre cannot land on another.
        face.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0, 100 * buttons++), new Vector2(200, 60));
        face.GameObject.AddComponent<Button>();
        return face.GameObject.AddComponent<T>();
    });

    private void Press(UIElement element)
    {
        var r = element.ScreenRect;
        var at = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        var pointer = UISystem.For(client.Context).Input;
        // Down and up use the same pointer id and the same point, which makes a click and not a
        // drag. The frame afterwards lets what the click started take effect.
        pointer.PointerDown(1, at);
        pointer.PointerUp(1, at);
        Frames(1.0 / 60);
    }

    [Fact]
    public void A_button_waits_for_its_placement_and_a_video_watched_to_the_end_raises_every_buttons_flag()
    {
        // Variants 0, 2 and 8 use three different placements, so the shared reward below cannot
        // come from a shared placement.
        var first = Add<RewardedAdsButton>("First").AsVariant(0);
        var second = Add<RewardedAdsButton>("Second").AsVariant(2);
        var third = Add<RewardedAdsButton>("Third").AsVariant(8);
        Frames(1.0 / 60);
        // No AdsInitializer is added here, so one frame with only the buttons must bring the
        // service up. The game id comes from the configured settings, not from the "test-game"
        // passed to the service.
        Assert.True(service.IsInitialized);
        Assert.Equal(AdsSettings.Configured.GameId, service.GameId);
        Assert.All(new[] { first, second, third }, b => Assert.False(b.MyButton!.Interactable));

        Frames(0.5);
        Assert.All(new[] { first, second, third }, b => Assert.True(b.MyButton!.Interactable));

        // Pressed: the house card comes up with the spot, its markup shown as text.
        Press(first.MyButton!.GetComponent<UIElement>()!);
        var screen = FindInAnyScene();
        Assert.Equal(("Rewarded_Android", true), (service.Current!.Value.Id, screen.Card!.GameObject.ActiveSelf));
        Assert.Equal("<b>BIG</b> NEWS", Korvane.Engine.Presentation.RichText.Strip(screen.Title!.Text));
        Assert.False(first.RewardOn);

        Frames(3.1);
        Assert.Null(service.Current);
        Assert.False(screen.Card.GameObject.ActiveSelf);
        // Only the first button's video was watched, yet the flag goes up on all three.
        Assert.True(first.RewardOn && second.RewardOn && third.RewardOn);
        Assert.Empty(client.Errors);
    }

    public static TheoryData<int, string> Placements => new()
    {
        { 0, "Rewarded_Android" },
        { 1, "Rewarded_Android" },
        { 2, "Rewarded_Android1" },
        { 3, "Rewarded_Android1" },
        { 4, "Rewarded_Android1" },
        { 5, "Rewarded_Android1" },
        { 6, "Rewarded_Android1" },
        { 7, "Rewarded_Android2" },
        { 8, "Rewarded_Android2" },
    };

    /// <summary>
    /// Covers the variants one by one: 0 and 1 share a placement, as do 2 to 6, and 7 and 8. A
    /// fresh client for each case keeps flags from carrying over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_button_plays_its_own_placement_and_raises_its_flag_when_the_video_ends(int variant, string placement)
    {
        var button = Add<RewardedAdsButton>().AsVariant(variant);
        Frames(0.6);
        Assert.True(button.MyButton!.Interactable);

        Press(button.MyButton.GetComponent<UIElement>()!);
        Assert.Equal(placement, service.Current!.Value.Id);
        Assert.False(button.RewardOn);
        Frames(3.1);
        Assert.True(button.RewardOn);
    }

    [Fact]
    public void Closing_early_skips_without_a_reward_and_a_video_that_cannot_run_warns()
    {
        var button = Add<RewardedAdsButton>().AsVariant(5);
        Frames(0.6);
        button.ShowRewardedVideo();
        // One of the video's three seconds passes, so the close button ends it early.
        Frames(1);
        var screen = FindInAnyScene();
        Press(screen.CloseButton!.GetComponent<UIElement>()!);
        Assert.Null(service.Current);
        Assert.False(button.RewardOn);

        // Two at once: the second fails, which every button hears.
        button.ShowRewardedVideo();
        button.ShowRewardedVideo();
        Assert.Contains("The ad did not finish due to an error.", client.Log.Lines(LogLevel.Warning));
        Assert.False(button.RewardOn);
        Frames(3.1);
        // The failed second call does not stop the first video, which runs to its end and gives
        // the reward.
        Assert.True(button.RewardOn);
    }

    [Fact]
    public void The_interstitial_loads_shows_and_reports_its_failures()
    {
        var ad = client.Context.Build(() => new GameObject("Interstitial").AddComponent<InterstitialAdExample>());
        // Read before any frame has run, so the id must be set as soon as the component is added.
        Assert.Equal(OperatingSystem.IsIOS() ? "Interstitial_iOS" : "Interstitial_Android", ad.AdUnitId);
        client.Context.Build(() => new GameObject("Ads").AddComponent<AdsInitializer>());
        Frames(1.0 / 60);

        // Nothing has been loaded yet, so showing must fail with NotReady and not wait for a load.
        ad.ShowAd();
        Assert.Contains(client.Errors, e => e.Contains("Error showing Ad Unit Interstitial_Android: NotReady", StringComparison.Ordinal));

        ad.LoadAd();
        Frames(0.6);
        ad.ShowAd();
        Assert.Equal("Interstitial_Android", service.Current!.Value.Id);
        // The ad has only just started, short of the 1 s after which it can be closed.
        Assert.False(service.Current.Value.CanClose);
        Frames(2.1);
        Assert.Null(service.Current);

        // Shown once, it must be loaded again; an unknown unit never loads.
        ad.ShowAd();
        // The count of two includes the failure at the start of the test.
        Assert.Equal(2, client.Errors.Count(e => e.Contains("NotReady", StringComparison.Ordinal)));
        ad.AdUnitId = "Nope";
        ad.LoadAd();
        // The unknown unit is refused within the call, with no frame run. The line announcing the
        // load is logged all the same.
        Assert.Contains(client.Errors, e => e.Contains("Error loading Ad Unit: Nope - UnknownAdUnit", StringComparison.Ordinal));
        Assert.Contains("Loading Ad: Nope", client.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Broken_settings_are_reported_and_give_way_to_the_defaults()
    {
        // Parsing inside Build lets the error reach this client's log. The second argument is the
        // name that the message gives for the source.
        Assert.Null(client.Context.Build(() => AdsSettings.Parse("{ not json", "ads.json")));
        Assert.Contains(client.Errors, e => e.Contains("ads.json is not valid", StringComparison.Ordinal));
        var shipped = AdsSettings.Configured;
        Assert.NotEmpty(shipped.GameId);
        // These ids are used by the buttons and the interstitial, so the configured settings must
        // keep them.
        Assert.Contains("Rewarded_Android", shipped.Placements.Keys);
        Assert.Contains("Interstitial_Android", shipped.AdUnits.Keys);
    }

    /// <summary>
    /// The ad screen lives in the persistent scene, not the active one. If there is no such screen,
    /// null is returned and the caller fails at its first use of it.
    /// </summary>
    private HouseAdScreen FindInAnyScene() => client.Context.SceneManager.PersistentScene!.FindObjectOfType<HouseAdScreen>()!;
}
