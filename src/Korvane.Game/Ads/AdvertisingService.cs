using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Ads;

/// <summary>
/// Reaches the advertising service of the current client. A client that was given none gets the game's
/// own house service the first time one is asked for, so the menu's advertising components always work.
/// </summary>
public static class AdvertisingService
{
    /// <summary>The current client's service (made on first use), or null when no client is current.</summary>
    public static IAdvertisingService? Current
    {
        get
        {
            var context = EngineContext.Current;
            if (context is null)
            {
                return null;
            }

            var service = context.Services.Get<IAdvertisingService>();
            if (service is null)
            {
                service = new HouseAdvertising(context, AdsSettings.Configured);
                context.Services.Set(service);
            }

            return service;
        }
    }

    /// <summary>Makes <paramref name="service"/> the service of the current client.</summary>
    public static void Install(IAdvertisingService service) => EngineContext.RequireCurrent().Services.Set(service);
}
