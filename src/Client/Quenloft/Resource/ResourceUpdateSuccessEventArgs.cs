namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceUpdateSuccess event, which this manager never raises.</summary>
public sealed class ResourceUpdateSuccessEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
