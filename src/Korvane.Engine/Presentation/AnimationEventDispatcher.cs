/*
 * Delivers an animation event to an object's behaviours through reflection. Dispatch resolves the
 * method for each behaviour's runtime type from a shared cache, which Lookup fills on a miss.
 * Receivers run one after another, and one that throws is logged without stopping the rest.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine.Presentation;

/// <summary>Calls animation event methods by name on the behaviours of an object (reflection cached per type and name).</summary>
internal static class AnimationEventDispatcher
{
    /// <summary>
    /// Null results are stored too, so later events skip the search for types that lack the method.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>Calls <paramref name="marker"/>'s method on every live behaviour of <paramref name="go"/>; false when none has it.</summary>
    public static bool Dispatch(GameObject go, in AnimationEventMarker marker, List<Behaviour> scratch, EngineLogger log)
    {
        scratch.Clear();
        go.CollectComponents(scratch);
        bool any = false;
        foreach (var behaviour in scratch)
        {
            if (!behaviour.IsActiveAndEnabled && behaviour is not Animator)
            {
                continue;
            }

            var method = Cache.GetOrAdd((behaviour.GetType(), marker.MethodName), static key => Lookup(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            // Set before the call, so a receiver that throws still counts as found.
            any = true;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 0 ? null : [marker.Argument]);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the method threw, so the inner exception holds the real cause.
                var inner = e.InnerException ?? e;
                log.Error($"({go.Name}) animation event {behaviour.GetType().Name}.{marker.MethodName} threw {inner.GetType().Name}: {inner.Message}");
            }
        }

        scratch.Clear();
        return any;
    }

    /// <summary>
    /// Walks from the runtime type up to, but not including, Behaviour, so the most derived match
    /// wins. Asking each level for its own methods also finds private ones of base classes, which a
    /// query on the derived type leaves out.
    /// </summary>
    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Flags))
            {
                if (method.Name != name || method.ContainsGenericParameters)
                {
                    continue;
                }

                var ps = method.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string)))
                {
                    return method;
                }
            }
        }

        return null;
    }
}
