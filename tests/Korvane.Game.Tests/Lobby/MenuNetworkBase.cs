using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>
/// What the menu tests' network services share: a record of the calls asked of them, the callback
/// targets, and the parts of the service a menu never uses (networked objects, RPCs), which do nothing.
/// </summary>
internal abstract class MenuNetworkBase
{
    /// <summary>The menu's callback targets.</summary>
    protected NetworkCallbackList Callbacks { get; } = new();

    /// <summary>Every call asked of the service, in order.</summary>
    public List<string> Calls { get; } = new();

    public NetworkView? Instantiate(string template, Vector2 position, float rotation = 0, object?[]? data = null) => null;

    public NetworkView? InstantiateRoomObject(string template, Vector2 position, float rotation = 0, object?[]? data = null) => null;

    public bool Destroy(NetworkView view) => false;

    public bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args) => false;

    public bool LoadLevel(string sceneName) => Record("LoadLevel " + sceneName);

    public void AddCallbackTarget(INetworkCallbacks target) => Callbacks.Add(target);

    public void RemoveCallbackTarget(INetworkCallbacks target) => Callbacks.Remove(target);

    /// <summary>Notes <paramref name="call"/> and reports it as accepted.</summary>
    protected bool Record(string call)
    {
        Calls.Add(call);
        return true;
    }
}
