namespace Engine.Scenes;

/// <summary>Base of loaded assets: text, data, templates, textures, shaders.</summary>
public abstract class Asset : EngineObject;
