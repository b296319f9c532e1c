using Engine.Core;

namespace Engine.Assets;

/// <summary>Built-in resources of the current runtime.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => EngineRuntime.Current.Builtins.Load<T>(name);

    public static object? Load(string name, Type type) => EngineRuntime.Current.Builtins.Load(name, type);
}
