namespace Quenloft.Resource;

/// <summary>Callbacks of a version-list update; never called by the package-based manager.</summary>
public sealed class UpdateVersionListCallbacks
{
    public UpdateVersionListCallbacks(Action<string, string> success, Action<string, string>? failure = null)
    {
        Success = success ?? throw new QuenloftException("Update version list success callback is invalid.");
        Failure = failure;
    }

    /// <summary>(downloadPath, downloadUri)</summary>
    public Action<string, string> Success { get; }

    /// <summary>(downloadUri, errorMessage)</summary>
    public Action<string, string>? Failure { get; }
}
