using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>
/// The component that makes an engine object the local copy of a networked object. The network service
/// builds the copy from the object's template and attaches this view before the copy wakes up, so every
/// behaviour on it can read <see cref="InstantiationData"/> and <see cref="IsMine"/> in its Awake.
/// </summary>
/// <remarks>
/// Remote procedure calls reach the <see cref="NetworkRpcAttribute"/> methods of the behaviours on this
/// object by name; state streams reach its <see cref="INetworkStreamed"/> behaviours in component order.
/// </remarks>
public sealed class NetworkView : Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), RpcHandler[]> RpcMethods = new();

    // Lists of behaviours for calls being delivered: a handler may deliver another call at once (to a
    // view of its own client), so each delivery takes a list of its own and gives it back.
    [ThreadStatic]
    private static Stack<List<Behaviour>>? freeBehaviourLists;

    private INetworkObject? networkObject;
    private List<INetworkStreamed>? streamedBuffer;

    /// <summary>The service's side of the object; null until attached.</summary>
    public INetworkObject? Object => networkObject;

    /// <summary>The object's id, the same on every client; 0 until attached.</summary>
    public int ViewId => networkObject?.ViewId ?? 0;

    /// <summary>The data the object was created with.</summary>
    public IReadOnlyList<object?> InstantiationData => networkObject?.InstantiationData ?? [];

    /// <summary>This client controls the object (see <see cref="INetworkObject.IsMine"/>).</summary>
    public bool IsMine => networkObject?.IsMine ?? false;

    /// <summary>The object belongs to the room, not to a player.</summary>
    public bool IsRoomObject => networkObject?.IsRoomObject ?? false;

    /// <summary>The owning player, or null for a room object.</summary>
    public INetworkPlayer? Owner => networkObject?.Owner;

    /// <summary>The owning player's number, or 0 for a room object.</summary>
    public int OwnerNumber => networkObject?.OwnerNumber ?? 0;

    /// <summary>
    /// Builds the local copy of <paramref name="obj"/> from its template at <paramref name="position"/> and
    /// attaches its view, with the copy's behaviours waking only once the view is in place. For
    /// implementations of <see cref="INetworkService"/>.
    /// </summary>
    public static NetworkView Spawn(INetworkObject obj, Vector2 position, float rotation)
    {
        var context = EngineContext.RequireCurrent();
        return context.Build(() =>
        {
            var go = context.Templates.Instantiate(obj.TemplateName, position, rotation);
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            view.networkObject = obj;
            return view;
        });
    }

    /// <summary>
    /// Calls RPC <paramref name="method"/> on this object's copies (see <see cref="INetworkService.Rpc"/>).
    /// The game sends through its <see cref="RpcMethod"/> declarations, whose types are checked.
    /// </summary>
    internal bool RPC(string method, RpcTarget target, params object?[] args)
    {
        var service = NetworkService.Current;
        if (service is null)
        {
            Helper.LogError(this, $"RPC \"{method}\" on {GameObject.Name}: this client has no network service.");
            return false;
        }

        return service.Rpc(this, method, target, args);
    }

    /// <summary>
    /// Runs a received call: every behaviour on this object with a <see cref="NetworkRpcAttribute"/> method
    /// named <paramref name="method"/> that takes these arguments. Arguments are converted where the
    /// conversion is lossless (int to float or double, float to double). A call that no handler takes, or
    /// that comes from a sender the handler does not accept (<see cref="NetworkRpcAttribute.Caller"/>), is
    /// logged and dropped; a handler that throws is logged.
    /// </summary>
    public void ReceiveRpc(string method, IReadOnlyList<object?> args, RpcInfo info)
    {
        if (!this)
        {
            return;
        }

        bool handled = false;
        var free = freeBehaviourLists ??= new Stack<List<Behaviour>>();
        var behaviours = free.TryPop(out var kept) ? kept : new List<Behaviour>();
        GameObject.GetComponents(behaviours);
        try
        {
            foreach (var behaviour in behaviours)
            {
                foreach (var m in HandlersOf(behaviour.GetType(), method))
                {
                    if (!TryBind(m, args, info, out var bound))
                    {
                        continue;
                    }

                    handled = true;
                    if (RefusedCaller(m, info) is { } refusal)
                    {
                        string line = $"RPC \"{method}\" on {GameObject.Name} from player {info.SenderNumber} dropped: {refusal}.";
                        if (EngineContext.Current is { } context)
                        {
                            context.Logger.Warning(line);
                        }
                        else
                        {
                            Console.Error.WriteLine(line);
                        }
                        break;
                    }

                    try
                    {
                        m.Method.Invoke(behaviour, bound);
                    }
                    catch (TargetInvocationException e) when (e.InnerException is not null)
                    {
                        Helper.LogError(behaviour, $"RPC \"{method}\" threw {e.InnerException.GetType().Name}: {e.InnerException.Message}\n{e.InnerException.StackTrace}");
                    }

                    break;
                }
            }
        }
        finally
        {
            behaviours.Clear();
            free.Push(behaviours);
        }

        if (!handled)
        {
            Helper.LogError(this, $"RPC \"{method}\" with {args.Count} argument(s) reached {GameObject.Name}, which has no handler for it; dropped.");
        }
    }

    /// <summary>Collects the state of every streamed behaviour (controller side).</summary>
    public void WriteStream(IStateStreamWriter stream)
    {
        var all = TakeStreamed();
        foreach (var streamed in all)
        {
            streamed.OnStreamWrite(stream);
        }

        GiveBackStreamed(all);
    }

    /// <summary>Hands a received state packet to every streamed behaviour (receiver side).</summary>
    public void ReadStream(IStateStreamReader stream, double sentServerTime)
    {
        var all = TakeStreamed();
        foreach (var streamed in all)
        {
            if (stream.Failed)
            {
                break;
            }

            streamed.OnStreamRead(stream, sentServerTime);
        }

        GiveBackStreamed(all);
    }

    /// <summary>
    /// The streamed behaviours on this object, in a list kept between ticks (a stream is written or
    /// read for every object several times a second). A call made while the list is in use gets one of its own.
    /// </summary>
    private List<INetworkStreamed> TakeStreamed()
    {
        var list = streamedBuffer ?? new List<INetworkStreamed>();
        streamedBuffer = null;
        GameObject.GetComponents(list);
        return list;
    }

    private void GiveBackStreamed(List<INetworkStreamed> list)
    {
        list.Clear();
        streamedBuffer = list;
    }

    /// <summary>Why the sender of <paramref name="info"/> may not call <paramref name="handler"/>, or null when it may.</summary>
    private string? RefusedCaller(RpcHandler handler, RpcInfo info)
    {
        var caller = handler.Caller;
        if (caller == RpcCaller.Anyone)
        {
            return null;
        }

        // The service stamps every call with its real sender; the master client is the service's view of it.
        int master = NetworkService.Current?.CurrentRoom?.MasterClientNumber ?? 0;
        if (caller == RpcCaller.MasterClient)
        {
            return info.SenderNumber == master ? null : "only the master client may call it";
        }

        int controller = networkObject is null
            ? info.SenderNumber
            : networkObject.IsRoomObject || networkObject.Owner is null ? master : networkObject.OwnerNumber;
        return info.SenderNumber == controller ? null : "only the client that controls the object may call it";
    }

    /// <summary>
    /// The handler of <paramref name="type"/> named <paramref name="method"/> that takes <paramref name="args"/>,
    /// with the arguments bound to its parameters (<paramref name="info"/> last when it takes one); null when none does.
    /// </summary>
    internal static (MethodInfo Handler, object?[] Bound)? Bind(Type type, string method, object?[] args, RpcInfo info)
    {
        foreach (var m in HandlersOf(type, method))
        {
            if (TryBind(m, args, info, out var bound))
            {
                return (m.Method, bound);
            }
        }

        return null;
    }

    private static RpcHandler[] HandlersOf(Type type, string method) => RpcMethods.GetOrAdd((type, method), static key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.GetCustomAttribute<NetworkRpcAttribute>() is not null)
            .Select(m => new RpcHandler(m))
            .ToArray());

    private static bool TryBind(RpcHandler m, IReadOnlyList<object?> args, RpcInfo info, out object?[] bound)
    {
        var parameters = m.ParameterTypes;
        bool takesInfo = m.TakesInfo;
        int wanted = takesInfo ? parameters.Length - 1 : parameters.Length;
        if (wanted != args.Count)
        {
            bound = [];
            return false;
        }

        bound = new object?[parameters.Length];

        for (int i = 0; i < wanted; i++)
        {
            if (!TryConvert(args[i], parameters[i], out bound[i]))
            {
                return false;
            }
        }

        if (takesInfo)
        {
            bound[^1] = info;
        }

        return true;
    }

    private static bool TryConvert(object? value, Type to, out object? converted)
    {
        converted = value;
        if (value is null)
        {
            return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        }

        if (to.IsInstanceOfType(value))
        {
            return true;
        }

        switch (value)
        {
            case int i when to == typeof(float):
                converted = (float)i;
                return true;
            case int i when to == typeof(double):
                converted = (double)i;
                return true;
            case float f when to == typeof(double):
                converted = (double)f;
                return true;
            case Vector3 v when to == typeof(Vector2):
                converted = new Vector2(v.X, v.Y);
                return v.Z == 0;
            case Vector2 v when to == typeof(Vector3):
                // A point in the game's plane (z = 0) that travelled as two coordinates.
                converted = new Vector3(v, 0);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A call handler as read once from its method: who may call it and what it takes.</summary>
    private sealed class RpcHandler(MethodInfo method)
    {
        public MethodInfo Method { get; } = method;

        public RpcCaller Caller { get; } = method.GetCustomAttribute<NetworkRpcAttribute>()!.Caller;

        public Type[] ParameterTypes { get; } = method.GetParameters().Select(p => p.ParameterType).ToArray();

        /// <summary>Its last parameter takes the call's <see cref="RpcInfo"/>.</summary>
        public bool TakesInfo => ParameterTypes.Length > 0 && ParameterTypes[^1] == typeof(RpcInfo);
    }
}
