namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceUpdateChanged event, which this manager never raises.</summary>
public sealed class ResourceUpdateChangedEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
