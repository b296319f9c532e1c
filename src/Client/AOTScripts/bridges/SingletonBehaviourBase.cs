using Engine.Core;
using Engine.Scenes;

namespace Client.AOTScripts.bridges;

/// <summary>
/// Base of components with one live instance per type that outlives scene loads. The first to wake claims the
/// instance; later ones destroy their own object.
/// </summary>
public abstract class SingletonBehaviourBase<T> : Component where T : SingletonBehaviourBase<T>
{
    /// <summary>The live instance; keeps referring to it after it is destroyed (the alive test then fails).</summary>
    public static T? Instance { get; private set; }

    protected sealed override void OnCreated()
    {
        if (EngineObject.IsAlive(Instance))
        {
            Destroy(GameObject);
            return;
        }
        var self = (T)(object)this;
        Instance = self;
        SceneManager.DontDestroyOnLoad(GameObject);
    }
}
