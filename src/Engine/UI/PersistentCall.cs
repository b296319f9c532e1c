/*
 * Turns component and method names plus a text argument into a real method call through
 * reflection. Invoke reuses an earlier binding, and Bind searches the target's components only
 * when there is none or the bound component has been destroyed. Bind lets TryConvert match the
 * argument to a parameter type, and Store keeps the match for later calls. A search that finds
 * nothing throws and leaves the stored binding as it was.
 */
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A listener written in a template: a method (public, instance, with no parameter or one string, int, float or
/// bool parameter) of a component on a target object. <see cref="Component"/> names the component type (short
/// or full name); empty means the first component that has the method.
/// </summary>
public sealed class PersistentCall
{
    public GameObject? Target;
    public string Component = "";
    public string Method = "";
    public string Argument = "";

    /// <summary>
    /// Includes the converted argument, so edits to the fields above take effect only at the next
    /// Bind.
    /// </summary>
    private (Component Component, MethodInfo Method, object?[] Args)? _bound;

    internal void Invoke()
    {
        var (component, method, args) = _bound is { } b && !b.Component.IsDestroyed ? b : Bind();
        method.Invoke(component, args);
    }

    private (Component, MethodInfo, object?[]) Bind()
    {
        if (!EngineObject.IsAlive(Target))
            throw new InvalidOperationException($"Click listener {Component}.{Method}: its target object is missing or destroyed.");
        foreach (var candidate in Target.Components)
        {
            var type = candidate.GetType();
            if (Component.Length > 0 && type.Name != Component && type.FullName != Component)
                continue;
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // Open generic methods can't be invoked without type arguments, so they are passed
                // over.
                if (method.Name != Method || method.ContainsGenericParameters)
                    continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                    return Store(candidate, method, []);
                // An overload that can't take the text is skipped and the search goes on: with
                // Argument "abc" an int overload is passed over and a string one binds.
                if (parameters.Length == 1 && TryConvert(parameters[0].ParameterType, out var argument))
                    return Store(candidate, method, [argument]);
            }
        }
        throw new InvalidOperationException(
            $"Click listener: object \"{Target.Name}\" has no component {(Component.Length > 0 ? Component : "")} with a public method {Method}() that a template can call.");
    }

    private (Component, MethodInfo, object?[]) Store(Component component, MethodInfo method, object?[] args)
    {
        _bound = (component, method, args);
        return _bound.Value;
    }

    private bool TryConvert(Type type, out object? value)
    {
        // Stays null when the type is unsupported or the text doesn't parse, which the return
        // reports as failure.
        value = null;
        if (type == typeof(string))
            value = Argument;
        else if (type == typeof(int) && int.TryParse(Argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            value = i;
        else if (type == typeof(float) && float.TryParse(Argument, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            value = f;
        else if (type == typeof(bool) && bool.TryParse(Argument, out bool flag))
            value = flag;
        return value is not null;
    }
}
