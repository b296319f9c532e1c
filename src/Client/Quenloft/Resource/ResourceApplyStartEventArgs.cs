namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceApplyStart event, which this manager never raises.</summary>
public sealed class ResourceApplyStartEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
