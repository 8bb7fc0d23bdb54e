using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>Parameterless instance methods looked up by name, once per type and name.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>The method <paramref name="name"/> of <paramref name="type"/> or its bases, any accessibility; null if none.</summary>
    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Flags))
            {
                if (method.Name == name && method.GetParameters().Length == 0 && !method.ContainsGenericParameters)
                {
                    return method;
                }
            }
        }

        return null;
    }
}
