namespace Quenloft.Resource;

/// <summary>Called when a scene unload fails.</summary>
public delegate void UnloadSceneFailureCallback(string sceneAssetName, object? userData);
