namespace Engine.Graphics;

public enum ShaderValueKind
{
    Float,
    Vector,
    Texture,
}
