/*
 * Makes each texture on first request and then hands out that same instance, by property or by
 * name. The fields are static, so all runtimes in the process share them.
 */
namespace Engine.Graphics;

/// <summary>1x1 textures that shader properties name as defaults ("white", "black", "clear", "grey", "bump").</summary>
public static class DefaultTextures
{
    private static readonly Lazy<Texture> s_white = new(() => Texture.Solid(1, 1, 255, 255, 255, 255, "white"));
    private static readonly Lazy<Texture> s_black = new(() => Texture.Solid(1, 1, 0, 0, 0, 255, "black"));
    private static readonly Lazy<Texture> s_clear = new(() => Texture.Solid(1, 1, 0, 0, 0, 0, "clear"));
    private static readonly Lazy<Texture> s_grey = new(() => Texture.Solid(1, 1, 128, 128, 128, 255, "grey"));
    /// <summary>
    /// Decoded as 2c - 1, 128/255 is about 0 and 255/255 is 1: a normal pointing straight out.
    /// </summary>
    private static readonly Lazy<Texture> s_bump = new(() => Texture.Solid(1, 1, 128, 128, 255, 255, "bump"));

    public static Texture White => s_white.Value;

    public static Texture Black => s_black.Value;

    public static Texture Clear => s_clear.Value;

    /// <summary>
    /// Matching is case-sensitive, and an unknown name gives null rather than a fallback texture.
    /// </summary>
    public static Texture? ByName(string name) => name switch
    {
        "white" => s_white.Value,
        "black" => s_black.Value,
        "clear" => s_clear.Value,
        "grey" or "gray" => s_grey.Value,
        "bump" => s_bump.Value,
        _ => null,
    };
}
