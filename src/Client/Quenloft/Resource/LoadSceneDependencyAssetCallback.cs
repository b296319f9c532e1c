namespace Quenloft.Resource;

/// <summary>Called when a dependency of a scene has loaded.</summary>
public delegate void LoadSceneDependencyAssetCallback(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);
