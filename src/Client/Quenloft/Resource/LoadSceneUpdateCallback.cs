namespace Quenloft.Resource;

/// <summary>Called with the progress of a scene load, 0 to 1.</summary>
public delegate void LoadSceneUpdateCallback(string sceneAssetName, float progress, object? userData);
