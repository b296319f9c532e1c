namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceUpdateAllComplete event, which this manager never raises.</summary>
public sealed class ResourceUpdateAllCompleteEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
