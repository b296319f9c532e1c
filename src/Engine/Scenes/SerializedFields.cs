/*
 * Collects a type's settable fields by reflection, keyed by case-sensitive name and cached per
 * type; ObjectCloner copies the same set.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>The fields templates may set on a type: public instance fields and fields marked [SerializeField].</summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> s_cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    private static IReadOnlyDictionary<string, FieldInfo> Collect(Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Walks from the type up through its bases, because private base fields show up only on
        // the type that declares them. TryAdd keeps the most derived field when names repeat.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skips readonly and const fields, and the backing fields of auto-properties,
                // whose names contain '<'.
                if (field.IsInitOnly || field.IsLiteral || field.Name.Contains('<'))
                    continue;
                if (typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue;
                bool settable = field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
                if (settable)
                    fields.TryAdd(field.Name, field);
            }
        }
        return fields;
    }
}
