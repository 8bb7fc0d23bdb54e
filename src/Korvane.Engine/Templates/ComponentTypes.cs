/*
 * Turns a component name from template data into a type by scanning the loaded assemblies with
 * reflection. Find answers from a static cache and runs Lookup for a name not cached yet. A null
 * answer, for an unknown or ambiguous name, is cached just like a match.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>Component types by full or short name, across the loaded assemblies.</summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    public static Type? Find(string name) => Cache.GetOrAdd(name, Lookup);

    private static Type? Lookup(string name)
    {
        Type? shortMatch = null;
        bool ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // Types that failed to load appear as null here; dropping them keeps the rest of
                // the assembly searchable.
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                // TemplateRegistry creates instances with Activator, so only concrete types with a
                // public parameterless constructor qualify.
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }

                // A full name wins at once, even if short names have already clashed.
                if (type.FullName == name)
                {
                    return type;
                }

                if (type.Name == name)
                {
                    ambiguous |= shortMatch is not null && shortMatch != type;
                    shortMatch = type;
                }
            }
        }

        return ambiguous ? null : shortMatch;
    }
}
