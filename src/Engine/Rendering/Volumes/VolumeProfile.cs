/*
 * Holds the settings a Volume contributes to the blend, built in code through Add or from JSON
 * through Parse. VolumeManager.Update walks Components for each volume it blends and looks up the
 * stack's component of the same exact type, which then receives the overridden parameters. The
 * list is read anew on each update, so components added, removed or edited here show up in the
 * next blend of every volume that holds this profile. Parse goes through the same Add, then fills
 * the new component's fields by name.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Rendering.Volumes;

/// <summary>
/// The volume components one volume applies, at most one of each type. File format (JSON):
/// <code>
/// { "components": [ { "type": "Engine.Rendering.Volumes.ColorAdjustments", "active": true,
///                     "parameters": { "PostExposure": { "override": true, "value": 1.5 } } } ] }
/// </code>
/// Parameters are named by their field; an unknown type or parameter is logged and left out.
/// </summary>
public sealed class VolumeProfile : Asset
{
    public const string FileExtension = ".volume.json";

    private readonly List<VolumeComponent> _components = new();

    public VolumeProfile(string name = "VolumeProfile") => Name = name;

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds a component of <typeparamref name="T"/> with its constructor values, all parameters overridden when asked.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new() => (T)Add(typeof(T), overrides);

    /// <summary>
    /// Throws ArgumentException for an abstract or unrelated type and InvalidOperationException for
    /// a type already present. The parameterless constructor may be non-public.
    /// </summary>
    public VolumeComponent Add(Type type, bool overrides = false)
    {
        if (!typeof(VolumeComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a volume component type.", nameof(type));
        if (Has(type))
            throw new InvalidOperationException($"Profile {Name} already has a {type.Name}.");
        var component = (VolumeComponent)Activator.CreateInstance(type, nonPublic: true)!;
        if (overrides)
            component.SetAllOverridesTo(true);
        _components.Add(component);
        return component;
    }

    public bool Has<T>() where T : VolumeComponent => Has(typeof(T));

    /// <summary>
    /// Compares exact types, as the stack's lookup does, so a component type and a type derived
    /// from it can sit side by side in one profile.
    /// </summary>
    public bool Has(Type type) => _components.Exists(c => c.GetType() == type);

    /// <summary>
    /// Matches the exact type only; when it returns false, component is null despite its
    /// non-nullable type.
    /// </summary>
    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        component = (T)_components.Find(c => c.GetType() == typeof(T))!;
        return component is not null;
    }

    public bool Remove<T>() where T : VolumeComponent => _components.RemoveAll(c => c.GetType() == typeof(T)) > 0;

    /// <summary>Reads a profile; types resolve through <paramref name="types"/> (hot-loaded modules included).</summary>
    public static VolumeProfile Parse(string json, string name, TypeRegistry types, IAssetResolver? resolver = null)
    {
        // The elements read below are views into this document, so it has to stay undisposed until
        // the loop is done. Malformed JSON throws here, and a missing or non-array "components"
        // throws just after, whereas an unusable type inside the array only costs its own entry.
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        var profile = new VolumeProfile(name);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Array)
            throw new TemplateException(name, "", "components", "a volume profile needs \"components\": [ ... ].");
        var reader = new TemplateValueReader(name, null, resolver, types);
        foreach (var item in components.EnumerateArray())
        {
            string? typeName = item.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            var type = typeName is null ? null : types.Resolve(typeName);
            // Has is tested here because Add would throw on a repeated type and abort the whole
            // profile; this way the first entry of a type wins and later ones are logged.
            if (type is null || !typeof(VolumeComponent).IsAssignableFrom(type) || type.IsAbstract || profile.Has(type))
            {
                Log.Error($"Volume profile \"{name}\": \"{typeName}\" is not a volume component type that can be added; it is left out.");
                continue;
            }
            var component = profile.Add(type);
            // Without a true or false here the component keeps the Active state it was constructed
            // with, which is on unless its constructor changes it.
            if (item.TryGetProperty("active", out var active) && active.ValueKind is JsonValueKind.True or JsonValueKind.False)
                component.Active = active.GetBoolean();
            if (!item.TryGetProperty("parameters", out var parameters) || parameters.ValueKind != JsonValueKind.Object)
                continue;
            foreach (var entry in parameters.EnumerateObject())
            {
                var parameter = component.FindParameter(entry.Name);
                if (parameter is null)
                {
                    Log.Error($"Volume profile \"{name}\": {type.Name} has no parameter \"{entry.Name}\".");
                    continue;
                }
                // The two keys are independent. A value without "override" is stored, but blending
                // skips it unless the constructor already marked the parameter overridden.
                if (entry.Value.TryGetProperty("override", out var o) && o.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    parameter.OverrideState = o.GetBoolean();
                // SetBoxedValue assigns through the Value property, so ranges apply to file
                // values: a Contrast of 150 is stored as 100.
                if (entry.Value.TryGetProperty("value", out var value))
                    parameter.SetBoxedValue(reader.Read(parameter.ValueType, value, type.Name, entry.Name));
            }
        }
        return profile;
    }
}
