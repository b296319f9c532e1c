using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Base of typed data assets: a JSON object whose members set the asset's public and [SerializeField] fields,
/// with the same value rules as templates.
/// </summary>
public abstract class DataAsset : Asset;
