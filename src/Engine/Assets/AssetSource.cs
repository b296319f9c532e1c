namespace Engine.Assets;

/// <summary>What an asset reader gets: the asset's name, the file it came from and its bytes.</summary>
public readonly record struct AssetSource(string Name, string Path, byte[] Bytes);
