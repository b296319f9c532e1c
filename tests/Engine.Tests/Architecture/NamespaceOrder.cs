using System.Reflection;

namespace Engine.Tests.Architecture;

/// <summary>
/// Namespaces from the lowest to the highest. A namespace takes the place of the listed one it is or sits in (the
/// longest match), so a listed namespace's children share its place unless listed themselves. A type may use types
/// of its own place and of places below it, never above.
/// </summary>
public sealed class NamespaceOrder(string root, params string[] lowestFirst)
{
    public int PlaceOf(string? ns)
    {
        int place = -1, matched = -1;
        for (int i = 0; i < lowestFirst.Length; i++)
        {
            string listed = lowestFirst[i];
            bool inside = ns == listed || (ns is not null && ns.StartsWith(listed + ".", StringComparison.Ordinal));
            if (inside && listed.Length > matched)
            {
                place = i;
                matched = listed.Length;
            }
        }
        return place;
    }

    /// <summary>Namespaces under the root that the assembly has and the order does not place.</summary>
    public IReadOnlyList<string> Unplaced(Assembly assembly) =>
        assembly.GetTypes()
            .Select(t => t.Namespace)
            .Where(IsUnderRoot)
            .Distinct()
            .Where(ns => PlaceOf(ns) < 0)
            .Order(StringComparer.Ordinal)
            .ToList()!;

    /// <summary>The uses of a type placed above the type that uses it. Unplaced namespaces are not judged.</summary>
    public IReadOnlyList<TypeDependency> UpwardUses(IEnumerable<TypeDependency> dependencies) =>
        dependencies
            .Where(d => PlaceOf(d.User.Namespace) >= 0 && PlaceOf(d.Used.Namespace) > PlaceOf(d.User.Namespace))
            .ToList();

    /// <summary>One line per use, grouped by the two namespaces, for a failure message.</summary>
    public static string Describe(IReadOnlyList<TypeDependency> uses) =>
        string.Join("\n", uses
            .GroupBy(d => $"{d.User.Namespace} -> {d.Used.Namespace}")
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key + ":\n  " + string.Join("\n  ", g.Select(d => d.ToString()).Distinct())));

    private bool IsUnderRoot(string? ns) => ns is not null && (ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal));
}
