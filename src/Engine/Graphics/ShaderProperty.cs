using System.Collections.Concurrent;

namespace Engine.Graphics;

/// <summary>
/// Ids of shader property names. An id is fixed for the life of the process: the same name gives the same id in
/// every runtime and thread, so passes may look ids up once in static fields.
/// </summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();
    private static string[] s_names = new string[64];
    private static int s_count;

    /// <summary>The id of <paramref name="name"/>, made on first use.</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_ids.TryGetValue(name, out int id))
            return id;
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out id))
                return id;
            id = s_count;
            var names = s_names;
            if (id == names.Length)
                Array.Resize(ref names, id * 2);
            names[id] = name;
            // The array is published before the count, so a reader that sees the count sees the name.
            Volatile.Write(ref s_names, names);
            Volatile.Write(ref s_count, id + 1);
            s_ids[name] = id;
            return id;
        }
    }

    /// <summary>The name an id was made from.</summary>
    public static string NameOf(int id)
    {
        int count = Volatile.Read(ref s_count);
        var names = Volatile.Read(ref s_names);
        if ((uint)id >= (uint)count || names[id] is not { } name)
            throw new ArgumentOutOfRangeException(nameof(id), id, "Not a shader property id.");
        return name;
    }
}
