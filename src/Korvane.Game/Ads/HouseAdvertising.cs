using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Ads;

/// <summary>
/// The game's own advertising service: instead of a network's videos it shows the game's promotional
/// spots (content/ads/ads.json) full screen, for the length its placement or ad unit is set to, with a
/// progress bar and a button to close early. A rewarded placement watched to its end finishes; closed
/// early it is skipped. Everything runs on the client's frames (real time, so a slowed match does not
/// stretch it), and results reach the listeners during those frames.
/// </summary>
public sealed class HouseAdvertising : IAdvertisingService
{
    private readonly EngineContext context;
    private readonly AdsSettings settings;
    private readonly List<IAdvertisingListener> listeners = [];
    private readonly Dictionary<string, float> loadingUnits = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IAdLoadListener> loadListeners = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadedUnits = new(StringComparer.Ordinal);
    private readonly System.Random random = new();
    private float sinceInitialized;
    private bool placementsAnnounced;
    private HouseAdScreen? screen;
    private Showing? showing;

    /// <summary>A service for the client of <paramref name="context"/>, set up by <paramref name="settings"/>.</summary>
    public HouseAdvertising(EngineContext context, AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(settings);
        this.context = context;
        this.settings = settings;
    }

    /// <inheritdoc />
    public bool IsInitialized { get; private set; }

    /// <summary>The game identifier the service was initialised with.</summary>
    public string GameId { get; private set; } = "";

    /// <summary>The service runs in test mode.</summary>
    public bool TestMode { get; private set; }

    /// <summary>What is on screen now: the placement or ad unit, seconds shown and its length; null when nothing.</summary>
    public (string Id, float Elapsed, float Length, bool CanClose)? Current =>
        showing is { } s ? (s.Id, s.Elapsed, s.Length.Seconds, s.Elapsed >= s.Length.SkipAfter) : null;

    /// <summary>The spot on screen now, or null.</summary>
    public AdSpot? CurrentSpot => showing?.Spot;

    /// <inheritdoc />
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        EnsureScreen();
    }

    /// <inheritdoc />
    public void AddListener(IAdvertisingListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    /// <inheritdoc />
    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    /// <inheritdoc />
    public bool IsReady(string placementId) =>
        placementsAnnounced && placementId is not null && settings.Placements.ContainsKey(placementId) && showing is null;

    /// <inheritdoc />
    public void Show(string placementId)
    {
        if (!IsInitialized || placementId is null || !settings.Placements.TryGetValue(placementId, out var length) || !placementsAnnounced || showing is not null)
        {
            string why = !IsInitialized ? "the advertising service is not initialised"
                : showing is not null ? "another advertisement is on screen"
                : $"placement \"{placementId}\" is not ready";
            Each(l => l.OnAdsError(why));
            Each(l => l.OnVideoFinished(placementId ?? "", ShowResult.Failed));
            return;
        }

        Begin(new Showing(placementId, length, PickSpot(), null));
        Each(l => l.OnVideoStarted(placementId));
    }

    /// <inheritdoc />
    public void Load(string adUnitId, IAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsInitialized)
        {
            listener.OnAdFailedToLoad(adUnitId, AdLoadError.NotInitialized, "the advertising service is not initialised");
            return;
        }

        if (adUnitId is null || !settings.AdUnits.ContainsKey(adUnitId))
        {
            listener.OnAdFailedToLoad(adUnitId ?? "", AdLoadError.UnknownAdUnit, $"no ad unit \"{adUnitId}\"");
            return;
        }

        loadingUnits[adUnitId] = 0f;
        loadListeners[adUnitId] = listener;
    }

    /// <inheritdoc />
    public void Show(string adUnitId, IAdShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsInitialized)
        {
            listener.OnShowFailure(adUnitId, AdShowError.NotInitialized, "the advertising service is not initialised");
            return;
        }

        if (showing is not null)
        {
            listener.OnShowFailure(adUnitId, AdShowError.AlreadyShowing, "another advertisement is on screen");
            return;
        }

        if (adUnitId is null || !loadedUnits.Remove(adUnitId))
        {
            listener.OnShowFailure(adUnitId ?? "", AdShowError.NotReady, $"ad unit \"{adUnitId}\" is not loaded");
            return;
        }

        Begin(new Showing(adUnitId, settings.AdUnits[adUnitId], PickSpot(), listener));
        listener.OnShowStart(adUnitId);
    }

    /// <summary>The viewer closes what is on screen; before its end that skips it. Ignored while it may not be closed yet.</summary>
    public void Close()
    {
        if (showing is { } s && s.Elapsed >= s.Length.SkipAfter)
        {
            End(s.Elapsed >= s.Length.Seconds ? ShowResult.Finished : ShowResult.Skipped);
        }
    }

    /// <summary>The viewer clicks the advertisement itself.</summary>
    public void Click()
    {
        if (showing is { Listener: { } listener } s)
        {
            listener.OnShowClick(s.Id);
        }
    }

    /// <summary>Advances the service by <paramref name="seconds"/> of real time (its screen calls this every frame).</summary>
    public void Tick(float seconds)
    {
        if (!IsInitialized)
        {
            return;
        }

        sinceInitialized += seconds;
        if (!placementsAnnounced && sinceInitialized >= settings.LoadSeconds)
        {
            placementsAnnounced = true;
            foreach (var placement in settings.Placements.Keys)
            {
                Each(l => l.OnPlacementReady(placement));
            }
        }

        foreach (var unit in loadingUnits.Keys.ToList())
        {
            float waited = loadingUnits[unit] + seconds;
            if (waited < settings.LoadSeconds)
            {
                loadingUnits[unit] = waited;
                continue;
            }

            loadingUnits.Remove(unit);
            loadedUnits.Add(unit);
            if (loadListeners.Remove(unit, out var listener))
            {
                listener.OnAdLoaded(unit);
            }
        }

        if (showing is { } s)
        {
            s.Elapsed += seconds;
            if (s.Elapsed >= s.Length.Seconds)
            {
                End(ShowResult.Finished);
            }
        }
    }

    private void Begin(Showing next)
    {
        showing = next;
        EnsureScreen()?.Open(next.Spot);
    }

    private void End(ShowResult result)
    {
        var s = showing!;
        showing = null;
        if (EngineObject.Exists(screen))
        {
            screen.Close();
        }

        if (s.Listener is { } listener)
        {
            listener.OnShowComplete(s.Id, result);
        }
        else
        {
            Each(l => l.OnVideoFinished(s.Id, result));
        }
    }

    private AdSpot PickSpot() =>
        settings.Spots.Count > 0 ? settings.Spots[random.Next(settings.Spots.Count)] : new AdSpot { Title = "KORVANE", Line = "Run, jump, shoot. Last one standing takes the crown." };

    private HouseAdScreen? EnsureScreen()
    {
        if (EngineObject.Exists(screen))
        {
            return screen;
        }

        using var scope = context.MakeCurrent();
        screen = HouseAdScreen.Create(this);
        context.SceneManager.DontDestroyOnLoad(screen.GameObject);
        return screen;
    }

    // A listener may remove itself while hearing a result (a button destroyed with its scene).
    private void Each(Action<IAdvertisingListener> call)
    {
        foreach (var listener in listeners.ToArray())
        {
            call(listener);
        }
    }

    private sealed class Showing(string id, AdLength length, AdSpot spot, IAdShowListener? listener)
    {
        public string Id { get; } = id;

        public AdLength Length { get; } = length;

        public AdSpot Spot { get; } = spot;

        public IAdShowListener? Listener { get; } = listener;

        public float Elapsed { get; set; }
    }
}
