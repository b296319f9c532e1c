namespace Engine.Graphics;

/// <summary>Depth test; <see cref="Always"/> with depth write off is "no depth test".</summary>
public enum CompareFunction
{
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}
