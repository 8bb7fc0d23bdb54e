/*
 * Reflects over a behaviour type the first time it is asked for and keeps the resulting flags in a
 * static cache, shared by the whole process. The Behaviour constructor enters through Of; on a
 * miss the private constructor fills the flags by passing callback names to Overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// What a behaviour type overrides, found once per type, so the frame only calls the callbacks a type
/// actually implements and the per-frame lists stay short.
/// </summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        // The names are matched as strings, so renaming a callback in Behaviour without changing
        // it here turns its flag false with no compile error.
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasTriggerCallbacks = Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit");
        HasTriggerStay = Overrides(type, "OnTriggerStay");
        HasCollisionEnter = Overrides(type, "OnCollisionEnter");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasTriggerCallbacks { get; }

    public bool HasTriggerStay { get; }

    public bool HasCollisionEnter { get; }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Flags))
            {
                // GetBaseDefinition follows an override back to its first declaration, so a hiding
                // method or an overload such as Update(int) that only shares the name does not
                // count.
                if (method.Name == name && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
