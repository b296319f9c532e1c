namespace Engine.Graphics;

/// <summary>What sampling a texture outside 0 to 1 reads (its wrap mode).</summary>
public enum AddressMode
{
    Repeat,
    Clamp,
    Mirror,
}
