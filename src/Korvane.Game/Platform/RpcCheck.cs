using System.Reflection;
using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>
/// Checks that the remote procedure calls of an assembly fit together: every <see cref="RpcMethod"/> it
/// sends names one <see cref="NetworkRpcAttribute"/> method of its behaviour that takes exactly the
/// argument types sent (and, optionally, the call's <see cref="RpcInfo"/>), the wire carries those types,
/// and every handler has the one <see cref="RpcMethod"/> it is sent through. A mismatch would otherwise
/// show only when a call arrives mid-match and no handler takes it; hosts run this at start.
/// </summary>
public static class RpcCheck
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The game's own assembly, whose calls the hosts check.</summary>
    public static Assembly GameAssembly => typeof(RpcCheck).Assembly;

    /// <summary>
    /// Every <see cref="RpcMethod"/> declared as a static field of one of <paramref name="types"/>, with the
    /// field that declares it.
    /// </summary>
    public static IReadOnlyList<(FieldInfo Field, RpcMethod Method)> Declared(IEnumerable<Type> types)
    {
        var found = new List<(FieldInfo, RpcMethod)>();
        foreach (var type in types)
        {
            foreach (var field in type.GetFields(Statics))
            {
                if (typeof(RpcMethod).IsAssignableFrom(field.FieldType) && field.GetValue(null) is RpcMethod method)
                {
                    found.Add((field, method));
                }
            }
        }

        return found;
    }

    /// <summary>
    /// What does not fit in <paramref name="assembly"/>'s calls, one sentence each; empty when all is well.
    /// </summary>
    /// <param name="assembly">The assembly whose calls and handlers are checked.</param>
    /// <param name="wireCarries">Whether the wire carries an argument type as itself; every type when null.</param>
    public static IReadOnlyList<string> Problems(Assembly assembly, Func<Type, bool>? wireCarries = null) =>
        Problems(assembly.GetTypes(), wireCarries);

    /// <summary>
    /// What does not fit in the calls declared in <paramref name="types"/> and their handlers, one sentence
    /// each; empty when all is well.
    /// </summary>
    /// <param name="types">The types whose declarations and handlers are checked.</param>
    /// <param name="wireCarries">Whether the wire carries an argument type as itself; every type when null.</param>
    public static IReadOnlyList<string> Problems(IReadOnlyCollection<Type> types, Func<Type, bool>? wireCarries = null)
    {
        var problems = new List<string>();
        var declared = Declared(types);

        var sent = new HashSet<(Type, string)>();
        foreach (var (field, rpc) in declared)
        {
            string where = $"{field.DeclaringType?.Name}.{field.Name} ({rpc})";
            if (!sent.Add((rpc.Handler, rpc.Name)))
            {
                problems.Add($"{where}: {rpc.Handler.Name}.{rpc.Name} is declared more than once; declare each call once, beside its handler.");
            }

            var handlers = HandlersNamed(rpc.Handler, rpc.Name);
            if (handlers.Length == 0)
            {
                problems.Add($"{where} is sent, but {rpc.Handler.Name} has no [NetworkRpc] method {rpc.Name}.");
                continue;
            }

            if (handlers.Length > 1)
            {
                problems.Add($"{where}: {rpc.Handler.Name} has {handlers.Length} [NetworkRpc] methods named {rpc.Name}; a call picks its handler by name, so give each its own.");
                continue;
            }

            var taken = ArgumentTypes(handlers[0]);
            if (!taken.SequenceEqual(rpc.Arguments))
            {
                problems.Add($"{where} sends ({Names(rpc.Arguments)}), but its handler {rpc.Handler.Name}.{rpc.Name} takes ({Names(taken)}).");
            }

            if (wireCarries is not null)
            {
                foreach (var type in rpc.Arguments.Where(t => !wireCarries(t)))
                {
                    problems.Add($"{where} sends a {type.Name}, which the wire cannot carry.");
                }
            }
        }

        foreach (var type in types.Where(t => typeof(Behaviour).IsAssignableFrom(t)))
        {
            foreach (var handler in type.GetMethods(Instance | BindingFlags.DeclaredOnly).Where(m => m.GetCustomAttribute<NetworkRpcAttribute>() is not null))
            {
                bool hasDeclaration = declared.Any(d => d.Method.Name == handler.Name && type.IsAssignableFrom(d.Method.Handler));
                if (!hasDeclaration)
                {
                    problems.Add($"{type.Name}.{handler.Name} is an RPC handler that no RpcMethod sends; declare its RpcMethod beside it (or drop the attribute).");
                }
            }
        }

        return problems;
    }

    /// <summary>The argument types <paramref name="handler"/> takes from a call (its parameters but a last <see cref="RpcInfo"/>).</summary>
    public static Type[] ArgumentTypes(MethodInfo handler)
    {
        var types = handler.GetParameters().Select(p => p.ParameterType).ToArray();
        return types.Length > 0 && types[^1] == typeof(RpcInfo) ? types[..^1] : types;
    }

    private static MethodInfo[] HandlersNamed(Type type, string name) =>
        type.GetMethods(Instance).Where(m => m.Name == name && m.GetCustomAttribute<NetworkRpcAttribute>() is not null).ToArray();

    private static string Names(IEnumerable<Type> types) => string.Join(", ", types.Select(t => t.Name));
}
