using Engine.Core;

namespace Engine.Scenes;

/// <summary>The scene state of a runtime: the types its templates and assets may name, and its scenes.</summary>
public static class SceneRuntimeExtensions
{
    extension(EngineRuntime runtime)
    {
        /// <summary>Resolves the type names in templates, renderer assets and data assets; knows the engine's own types.</summary>
        public TypeRegistry Types => runtime.GetService(static _ => CreateTypes());

        public SceneRegistry Scenes => runtime.GetService(static r => new SceneRegistry(r));
    }

    private static TypeRegistry CreateTypes()
    {
        var types = new TypeRegistry();
        types.Register(typeof(EngineRuntime).Assembly);
        return types;
    }
}
