using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Ads;

/// <summary>Starts the advertising service when its scene starts.</summary>
public sealed class AdsInitializer : Behaviour
{
    /// <summary>Game identifier passed to the service.</summary>
    public string GameId = AdsSettings.Configured.GameId;

    /// <summary>Initialise in test mode.</summary>
    public bool TestMode = AdsSettings.Configured.TestMode;

    /// <inheritdoc />
    protected override void Start() => AdvertisingService.Current?.Initialize(GameId, TestMode);
}
