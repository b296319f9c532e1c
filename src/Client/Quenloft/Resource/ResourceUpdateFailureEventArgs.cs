namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceUpdateFailure event, which this manager never raises.</summary>
public sealed class ResourceUpdateFailureEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
