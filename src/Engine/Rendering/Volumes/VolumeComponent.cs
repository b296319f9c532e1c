using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Rendering.Volumes;

/// <summary>
/// A set of post-processing tunables: its parameters are the fields of <see cref="VolumeParameter"/> types
/// (base class first, then in declaration order). Profiles hold instances that volumes blend into a stack; the
/// constructor's values are the stack's values where no volume overrides them. Types are found through the
/// runtime's type registry, hot-loaded modules included.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private VolumeParameter[]? _parameters;

    /// <summary>Off, the component takes no part in blending.</summary>
    public bool Active { get; set; } = true;

    public string DisplayName { get; set; } = "";

    public IReadOnlyList<VolumeParameter> Parameters => _parameters ??= Gather();

    /// <summary>Blends the overridden parameters of this component into <paramref name="state"/> with weight <paramref name="interpFactor"/>.</summary>
    public virtual void Override(VolumeComponent state, float interpFactor)
    {
        var mine = Parameters;
        var theirs = state.Parameters;
        for (int i = 0; i < mine.Count; i++)
        {
            var parameter = mine[i];
            if (!parameter.OverrideState)
                continue;
            var target = theirs[i];
            target.OverrideState = true;
            target.Interp(target, parameter, interpFactor);
        }
    }

    /// <summary>Marks every parameter overridden or not.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var parameter in Parameters)
            parameter.OverrideState = state;
    }

    /// <summary>The parameter field of this name, or null.</summary>
    public VolumeParameter? FindParameter(string fieldName)
    {
        var fields = FieldsOf(GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            if (fields[i].Name == fieldName)
                return Parameters[i];
        }
        return null;
    }

    internal static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(VolumeComponent); c = c.BaseType)
            chain.Insert(0, c);
        var fields = new List<FieldInfo>();
        foreach (var c in chain)
        {
            foreach (var field in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(VolumeParameter).IsAssignableFrom(field.FieldType))
                    fields.Add(field);
            }
        }
        return fields.ToArray();
    });

    private VolumeParameter[] Gather()
    {
        var fields = FieldsOf(GetType());
        var parameters = new VolumeParameter[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            parameters[i] = fields[i].GetValue(this) as VolumeParameter
                ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name} holds no parameter.");
        }
        return parameters;
    }

    public override string ToString() => DisplayName.Length > 0 ? DisplayName : GetType().Name;
}
