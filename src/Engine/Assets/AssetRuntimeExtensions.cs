using Engine.Core;

namespace Engine.Assets;

/// <summary>The built-in resources of a runtime and the asset types its stores read.</summary>
public static class AssetRuntimeExtensions
{
    extension(EngineRuntime runtime)
    {
        public AssetTypeRegistry AssetTypes => runtime.GetService(static _ => new AssetTypeRegistry());

        /// <summary>The store <see cref="Resources"/> loads from: the Builtin folder beside the executable unless set.</summary>
        public BuiltinResources Builtins
        {
            get => runtime.GetService(static r => new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "Builtin"), r));
            set => runtime.SetService(value);
        }
    }
}
