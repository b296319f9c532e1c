namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceVerifyFailure event, which this manager never raises.</summary>
public sealed class ResourceVerifyFailureEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
