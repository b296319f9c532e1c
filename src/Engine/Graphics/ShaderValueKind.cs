namespace Engine.Graphics;

public enum ShaderValueKind
{
    Float,
    Vector,
    Texture,
    /// <summary>A whole number (or up to four, as an integer vector), held in the vector's components.</summary>
    Int,
    /// <summary>A 4x4 matrix.</summary>
    Matrix,
    /// <summary>A GPU buffer.</summary>
    Buffer,
}
