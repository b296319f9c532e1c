namespace Quenloft.Resource;

/// <summary>Callbacks of a binary load; binary loads are not implemented by the package-based manager.</summary>
public sealed class LoadBinaryCallbacks
{
    public LoadBinaryCallbacks(Action<string, byte[], float, object?> success, Action<string, LoadResourceStatus, string, object?>? failure = null)
    {
        Success = success ?? throw new QuenloftException("Load binary success callback is invalid.");
        Failure = failure;
    }

    /// <summary>(binaryAssetName, bytes, duration, userData)</summary>
    public Action<string, byte[], float, object?> Success { get; }

    /// <summary>(binaryAssetName, status, errorMessage, userData)</summary>
    public Action<string, LoadResourceStatus, string, object?>? Failure { get; }
}
