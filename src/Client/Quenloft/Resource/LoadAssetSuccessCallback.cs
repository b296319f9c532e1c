namespace Quenloft.Resource;

/// <summary>Called when an asset load succeeds; duration is in seconds.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);
