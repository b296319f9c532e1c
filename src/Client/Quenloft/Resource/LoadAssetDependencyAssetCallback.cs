namespace Quenloft.Resource;

/// <summary>Called when a dependency of an asset has loaded.</summary>
public delegate void LoadAssetDependencyAssetCallback(string assetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);
