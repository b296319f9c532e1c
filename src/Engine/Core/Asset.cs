namespace Engine.Core;

/// <summary>Base of loaded assets: text, data, templates, textures, shaders.</summary>
public abstract class Asset : EngineObject;
