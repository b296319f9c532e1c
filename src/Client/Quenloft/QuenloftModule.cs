namespace Quenloft;

/// <summary>Base of every framework module. The registry keeps modules sorted by <see cref="Priority"/>, highest first.</summary>
internal abstract class QuenloftModule
{
    /// <summary>Update order: higher runs first, and shuts down last. 0 unless a module says otherwise.</summary>
    internal virtual int Priority => 0;

    /// <summary>Called once per frame through <see cref="QuenloftEntry.Update"/>.</summary>
    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    /// <summary>Called once when the registry shuts down.</summary>
    internal abstract void Shutdown();
}
