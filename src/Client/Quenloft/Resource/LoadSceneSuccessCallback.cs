namespace Quenloft.Resource;

/// <summary>Called when a scene load succeeds; duration is in seconds.</summary>
public delegate void LoadSceneSuccessCallback(string sceneAssetName, float duration, object? userData);
