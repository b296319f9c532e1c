namespace Quenloft.Resource;

/// <summary>Called when a scene unload succeeds.</summary>
public delegate void UnloadSceneSuccessCallback(string sceneAssetName, object? userData);
