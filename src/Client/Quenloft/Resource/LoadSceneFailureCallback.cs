namespace Quenloft.Resource;

/// <summary>Called when a scene load fails.</summary>
public delegate void LoadSceneFailureCallback(string sceneAssetName, LoadResourceStatus status, string errorMessage, object? userData);
