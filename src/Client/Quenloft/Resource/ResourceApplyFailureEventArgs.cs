namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceApplyFailure event, which this manager never raises.</summary>
public sealed class ResourceApplyFailureEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
