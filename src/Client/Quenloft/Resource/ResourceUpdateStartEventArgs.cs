namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceUpdateStart event, which this manager never raises.</summary>
public sealed class ResourceUpdateStartEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
