namespace Quenloft.Resource;

/// <summary>Called with the progress of an asset load, 0 to 1.</summary>
public delegate void LoadAssetUpdateCallback(string assetName, float progress, object? userData);
