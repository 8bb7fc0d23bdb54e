using System.Reflection;
using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>
/// A remote procedure call the game sends: the behaviour that handles it, its name (the handler's
/// <c>nameof</c>) and the types of its arguments. Each handler has one of these, declared beside it as a
/// static field; sending goes through it, so the compiler checks the arguments against its types, and
/// <see cref="RpcCheck"/> checks at start that the handler takes exactly those types. On the wire a call is
/// still its name and its argument values.
/// </summary>
public abstract class RpcMethod
{
    private protected RpcMethod(Type handler, string name, params Type[] arguments)
    {
        Handler = handler;
        Name = name;
        Arguments = arguments;
    }

    /// <summary>The behaviour type whose <see cref="NetworkRpcAttribute"/> method handles the call.</summary>
    public Type Handler { get; }

    /// <summary>The call's name, the handler method's name.</summary>
    public string Name { get; }

    /// <summary>The types of the arguments sent, in order.</summary>
    public IReadOnlyList<Type> Arguments { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Handler.Name}.{Name}({string.Join(", ", Arguments.Select(a => a.Name))})";

    /// <summary>
    /// Sends the call to <paramref name="to"/> through the networked object of <paramref name="handler"/>.
    /// False (and an error logged) when the object has no networked view or the client no network service.
    /// </summary>
    private protected bool SendFrom(Behaviour handler, RpcTarget to, object?[] args)
    {
        var view = handler.GetComponent<NetworkView>();
        if (!EngineObject.Exists(view))
        {
            Helper.LogError(handler, $"RPC \"{Name}\" on {handler.GameObject.Name}: the object is not networked.");
            return false;
        }

        return view.RPC(Name, to, args);
    }

    /// <summary>
    /// Sends the call when <paramref name="handler"/>'s object is networked and the client has a network
    /// service; otherwise (offline tools, objects built without the network) runs the handler on
    /// <paramref name="handler"/> itself when <paramref name="to"/> includes the sender.
    /// </summary>
    private protected bool SendOrRunFrom(Behaviour handler, RpcTarget to, object?[] args)
    {
        if (handler.GetComponent<NetworkView>() is { } view && EngineObject.Exists(view) && NetworkService.Current is not null)
        {
            return view.RPC(Name, to, args);
        }

        if (to is not (RpcTarget.Others or RpcTarget.OthersBuffered))
        {
            RunOn(handler, args);
        }

        return true;
    }

    /// <summary>
    /// Runs the handler on <paramref name="handler"/> itself, as a call sent to all would run it on the
    /// sender, without the network (objects that are not networked, offline tools). Exceptions propagate.
    /// </summary>
    private protected void RunOn(Behaviour handler, object?[] args)
    {
        // A local run has no sender: a handler that takes the call's facts sees sender 0.
        var (method, bound) = NetworkView.Bind(handler.GetType(), Name, args, default)
            ?? throw new InvalidOperationException($"{this} has no handler on {handler.GetType().Name} that takes its arguments.");
        method.Invoke(handler, BindingFlags.DoNotWrapExceptions, binder: null, bound, culture: null);
    }
}

/// <summary>A remote procedure call without arguments, handled by <typeparamref name="THandler"/>.</summary>
public sealed class RpcMethod<THandler>(string name) : RpcMethod(typeof(THandler), name)
    where THandler : Behaviour
{
    /// <summary>Sends the call to <paramref name="to"/> through <paramref name="handler"/>'s networked object.</summary>
    public bool Send(THandler handler, RpcTarget to) => SendFrom(handler, to, []);

    /// <summary>Sends the call, or runs it here when the object is not on the network (see <see cref="RpcMethod"/>).</summary>
    public bool SendOrRun(THandler handler, RpcTarget to) => SendOrRunFrom(handler, to, []);

    /// <summary>Runs the handler on <paramref name="handler"/> itself, without the network.</summary>
    public void Run(THandler handler) => RunOn(handler, []);
}

/// <summary>A remote procedure call of one argument, handled by <typeparamref name="THandler"/>.</summary>
public sealed class RpcMethod<THandler, T1>(string name) : RpcMethod(typeof(THandler), name, typeof(T1))
    where THandler : Behaviour
{
    /// <summary>Sends the call to <paramref name="to"/> through <paramref name="handler"/>'s networked object.</summary>
    public bool Send(THandler handler, RpcTarget to, T1 a) => SendFrom(handler, to, [a]);

    /// <summary>Sends the call, or runs it here when the object is not on the network (see <see cref="RpcMethod"/>).</summary>
    public bool SendOrRun(THandler handler, RpcTarget to, T1 a) => SendOrRunFrom(handler, to, [a]);

    /// <summary>Runs the handler on <paramref name="handler"/> itself, without the network.</summary>
    public void Run(THandler handler, T1 a) => RunOn(handler, [a]);
}

/// <summary>A remote procedure call of two arguments, handled by <typeparamref name="THandler"/>.</summary>
public sealed class RpcMethod<THandler, T1, T2>(string name) : RpcMethod(typeof(THandler), name, typeof(T1), typeof(T2))
    where THandler : Behaviour
{
    /// <summary>Sends the call to <paramref name="to"/> through <paramref name="handler"/>'s networked object.</summary>
    public bool Send(THandler handler, RpcTarget to, T1 a, T2 b) => SendFrom(handler, to, [a, b]);

    /// <summary>Sends the call, or runs it here when the object is not on the network (see <see cref="RpcMethod"/>).</summary>
    public bool SendOrRun(THandler handler, RpcTarget to, T1 a, T2 b) => SendOrRunFrom(handler, to, [a, b]);

    /// <summary>Runs the handler on <paramref name="handler"/> itself, without the network.</summary>
    public void Run(THandler handler, T1 a, T2 b) => RunOn(handler, [a, b]);
}

/// <summary>A remote procedure call of three arguments, handled by <typeparamref name="THandler"/>.</summary>
public sealed class RpcMethod<THandler, T1, T2, T3>(string name) : RpcMethod(typeof(THandler), name, typeof(T1), typeof(T2), typeof(T3))
    where THandler : Behaviour
{
    /// <summary>Sends the call to <paramref name="to"/> through <paramref name="handler"/>'s networked object.</summary>
    public bool Send(THandler handler, RpcTarget to, T1 a, T2 b, T3 c) => SendFrom(handler, to, [a, b, c]);

    /// <summary>Sends the call, or runs it here when the object is not on the network (see <see cref="RpcMethod"/>).</summary>
    public bool SendOrRun(THandler handler, RpcTarget to, T1 a, T2 b, T3 c) => SendOrRunFrom(handler, to, [a, b, c]);

    /// <summary>Runs the handler on <paramref name="handler"/> itself, without the network.</summary>
    public void Run(THandler handler, T1 a, T2 b, T3 c) => RunOn(handler, [a, b, c]);
}
