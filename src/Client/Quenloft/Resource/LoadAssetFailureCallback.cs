namespace Quenloft.Resource;

/// <summary>Called when an asset load fails.</summary>
public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);
