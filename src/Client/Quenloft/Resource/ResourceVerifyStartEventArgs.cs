namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceVerifyStart event, which this manager never raises.</summary>
public sealed class ResourceVerifyStartEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
