namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceApplySuccess event, which this manager never raises.</summary>
public sealed class ResourceApplySuccessEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
