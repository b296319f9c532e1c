namespace Engine.Core;

/// <summary>
/// The objects of one runtime whose destroy was asked for during the frame. The frame loop destroys them for good at
/// the end of the frame, each through its own <see cref="EngineObject.CompleteDestroy"/>.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly List<EngineObject> _queued = new();
    private readonly List<EngineObject> _destroying = new();

    public void Add(EngineObject target)
    {
        if (target.DestroyQueued)
            return;
        target.DestroyQueued = true;
        _queued.Add(target);
    }

    public void DestroyAll()
    {
        // Destroys requested while destroying (from OnDeactivated) are carried out in the same pass.
        while (_queued.Count > 0)
        {
            _destroying.AddRange(_queued);
            _queued.Clear();
            foreach (var target in _destroying)
            {
                try
                {
                    target.CompleteDestroy();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            _destroying.Clear();
        }
    }
}
