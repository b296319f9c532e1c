namespace Engine.Graphics;

/// <summary>A shader, material or variant-collection file that does not follow the format.</summary>
public sealed class ShaderFormatException : Exception
{
    public ShaderFormatException(string asset, string problem, Exception? inner = null)
        : base($"Shader asset \"{asset}\": {problem}", inner)
    {
        Asset = asset;
    }

    public string Asset { get; }
}
