/*
 * Forwards to the SceneRegistry of the current runtime and holds no state itself; the registry is
 * looked up on each use, so calls follow a change of EngineRuntime.Current.
 */
using Engine.Core;

namespace Engine.Scenes;

/// <summary>Scenes of the current runtime.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => EngineRuntime.Current.Scenes;

    public static Scene ActiveScene => Registry.ActiveScene;

    public static IReadOnlyList<Scene> Scenes => Registry.Scenes;

    public static Scene CreateScene(string name) => Registry.CreateScene(name);

    public static void SetActiveScene(Scene scene) => Registry.SetActiveScene(scene);

    /// <summary>
    /// Without additive, the open scenes are unloaded before the new one is created.
    /// </summary>
    public static Scene LoadScene(SceneAsset asset, bool additive = false) => Registry.Load(asset, additive);

    public static void UnloadScene(Scene scene) => Registry.Unload(scene);

    /// <summary>Keeps <paramref name="target"/>'s root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => Registry.KeepAcrossLoads(target);
}
