/*
 * Tracks the open scenes and which one is active, and creates, loads, unloads and searches them.
 * An active scene exists from construction on, since Unload picks or creates a replacement when
 * the active one goes. The keep scene lives outside _scenes, so Load does not reach it when it
 * unloads the open ones. Handles for both kinds come from one counter.
 */
using Engine.Core;

namespace Engine.Scenes;

/// <summary>Open scenes of one runtime, the active scene, and the scene of objects kept across scene loads.</summary>
public sealed class SceneRegistry
{
    public const string KeepAcrossLoadsSceneName = "DontDestroyOnLoad";
    private readonly EngineRuntime _runtime;
    private readonly List<Scene> _scenes = new();
    private int _nextHandle = 1;
    private Scene? _keep;

    internal SceneRegistry(EngineRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = CreateScene("Main");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes, in load order, without the keep-across-loads scene.</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, _nextHandle++);
        _scenes.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
            throw new InvalidOperationException($"Scene {scene} is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Instantiates a scene asset as a new scene. Single mode unloads every other scene first.</summary>
    public Scene Load(SceneAsset asset, bool additive)
    {
        if (!additive)
        {
            // Unload removes from _scenes, so the loop walks a copy.
            foreach (var open in _scenes.ToArray())
                Unload(open);
        }
        var scene = CreateScene(asset.Name);
        // Set before instantiating, so components that wake during a single-mode load already see
        // the new scene as active.
        if (!additive || !ActiveScene.IsLoaded)
            ActiveScene = scene;
        foreach (var root in asset.Roots)
            TemplateInstantiator.InstantiateNode(root, asset, parent: null, scene);
        return scene;
    }

    /// <summary>Unloads a scene: its root objects are destroyed at the end of the frame.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene == _keep)
            return;
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        foreach (var root in scene.GetRootGameObjects())
            EngineObject.Destroy(root);
        // The last scene in the list takes over: with [Main, A, B] and A active, unloading A makes
        // B active.
        if (ActiveScene == scene)
            ActiveScene = _scenes.Count > 0 ? _scenes[^1] : CreateScene("Main");
    }

    /// <summary>Moves a root object into the scene that no scene load unloads.</summary>
    public void KeepAcrossLoads(GameObject target)
    {
        // The whole tree moves, even when target is a child. Taking the root out of its old scene
        // keeps that scene's Unload from destroying it.
        var root = target.Transform.Root.GameObject;
        _keep ??= new Scene(KeepAcrossLoadsSceneName, _nextHandle++);
        root.Scene?.RemoveRoot(root);
        _keep.AddRoot(root);
    }

    public Scene? KeepAcrossLoadsScene => _keep;

    public GameObject? Find(string nameOrPath)
    {
        // Cuts at the first slash only: "Canvas/Panel/Button" gives "Canvas", matched against
        // roots, and "Panel/Button", looked up below that root. A name without a slash is searched
        // at every depth.
        string[] parts = nameOrPath.Split('/', 2);
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                var found = parts.Length == 2
                    ? (root.Name == parts[0] ? root.Transform.Find(parts[1])?.GameObject : null)
                    : FindByName(root, nameOrPath);
                if (found is not null && found.ActiveInHierarchy)
                    return found;
            }
        }
        return null;
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in _scenes)
            yield return scene;
        if (_keep is not null)
            yield return _keep;
    }

    private static GameObject? FindByName(GameObject root, string name)
    {
        // An inactive match is passed over, so it cannot hide an active object of the same name
        // further on.
        if (root.Name == name && root.ActiveInHierarchy)
            return root;
        foreach (var child in root.Transform.Children)
        {
            var found = FindByName(child.GameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    internal EngineRuntime Runtime => _runtime;
}
