/*
 * Checks SingletonBehaviourBase: the first component of a type becomes its static Instance and
 * moves to the scene kept across loads, a later duplicate has its object destroyed, and a new one
 * takes over once the old is destroyed. Tests create objects directly or load them from a small
 * JSON level, then run a frame so that pending destruction takes effect.
 */
using Client.AOTScripts.bridges;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.bridges;

// Each test uses its own singleton types: Instance is static per closed type and tests run in parallel.
public sealed class AudioHub : SingletonBehaviourBase<AudioHub>;

public sealed class InputHub : SingletonBehaviourBase<InputHub>;

public sealed class ReloadHub : SingletonBehaviourBase<ReloadHub>;

public sealed class TypeA : SingletonBehaviourBase<TypeA>;

public sealed class TypeB : SingletonBehaviourBase<TypeB>;

/// <summary>
/// Names another class as its type argument on purpose, so treating this component as an
/// AudioHubOther fails.
/// </summary>
public sealed class Impostor : SingletonBehaviourBase<AudioHubOther>;

public sealed class AudioHubOther : SingletonBehaviourBase<AudioHubOther>;

/// <summary>
/// Sits beside the singleton on the same object, to show that a duplicate loses its whole object
/// and not just one component.
/// </summary>
public sealed class Marker : Component;

public sealed class SingletonBehaviourBaseTests
{
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        // Lets the level text name this assembly's components by their short type names.
        host.Runtime.Types.Register(typeof(SingletonBehaviourBaseTests).Assembly);
        return host;
    }

    private static SceneAsset LevelWith(string type) =>
        SceneAsset.Parse("Level", $$"""{ "objects": [ { "name": "Hub", "components": [ { "type": "{{type}}" }, { "type": "Marker" } ] } ] }""");

    [Fact]
    public void TheFirstInstanceSurvivesReloadsAndLaterDuplicatesDestroyTheirObject()
    {
        using var host = NewHost();
        SceneManager.LoadScene(LevelWith(nameof(ReloadHub)));
        host.RunFrame();
        var first = ReloadHub.Instance!;
        Assert.True(EngineObject.IsAlive(first));
        Assert.Equal(SceneRegistry.KeepAcrossLoadsSceneName, first.GameObject.Scene!.Name);

        SceneManager.LoadScene(LevelWith(nameof(ReloadHub)));
        // Fetched before the frame runs, while the duplicate's object is still in the scene.
        var duplicate = SceneManager.ActiveScene.GetRootGameObjects().Single();
        host.RunFrame();

        Assert.Same(first, ReloadHub.Instance);
        Assert.True(EngineObject.IsAlive(first));
        Assert.False(duplicate);
        Assert.True(duplicate.GetComponent<Marker>() is null || duplicate.Components.All(c => c.IsDestroyed));
    }

    [Fact]
    public void AfterTheInstanceIsDestroyedTheNextOneTakesOver()
    {
        using var host = NewHost();
        var first = new GameObject("One").AddComponent<InputHub>();
        EngineObject.Destroy(first.GameObject);
        host.RunFrame();
        // Instance still refers to the destroyed component, but an engine object converts to false
        // once destroyed, so the same property passes both checks.
        Assert.Same(first, InputHub.Instance);
        Assert.False(InputHub.Instance);

        var second = new GameObject("Two").AddComponent<InputHub>();
        // The takeover happens while the component is added; the frame after it shows that the new
        // object is not destroyed as a duplicate.
        Assert.Same(second, InputHub.Instance);
        host.RunFrame();
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void EachTypeKeepsItsOwnInstance()
    {
        using var host = NewHost();
        var a = new GameObject("A").AddComponent<TypeA>();
        var b = new GameObject("B").AddComponent<TypeB>();
        host.RunFrame();
        Assert.Same(a, TypeA.Instance);
        Assert.Same(b, TypeB.Instance);
        Assert.True(EngineObject.IsAlive(a) && EngineObject.IsAlive(b));
    }

    [Fact]
    public void AWrongTypeArgumentFailsWithAnInvalidCastAndChangesNothing()
    {
        using var host = NewHost();
        using var log = new LogRecorder(host.Runtime.Log);
        var go = new GameObject("Wrong");
        go.AddComponent<Impostor>();
        host.RunFrame();
        // The exception is logged and does not come out of AddComponent, so the test has to look
        // for it in the recorder.
        Assert.Contains(log.Messages, m => m.Message.StartsWith("System.InvalidCastException"));
        Assert.Null(AudioHubOther.Instance);
        Assert.True(EngineObject.IsAlive(go));
        Assert.NotEqual(SceneRegistry.KeepAcrossLoadsSceneName, go.Scene!.Name);
    }
}
