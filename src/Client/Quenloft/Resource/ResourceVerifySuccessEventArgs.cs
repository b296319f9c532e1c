namespace Quenloft.Resource;

/// <summary>Arguments of the resource manager's ResourceVerifySuccess event, which this manager never raises.</summary>
public sealed class ResourceVerifySuccessEventArgs : QuenloftEventArgs
{
    public override void Clear()
    {
    }
}
