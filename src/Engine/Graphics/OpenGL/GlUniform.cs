using Silk.NET.OpenGL;

namespace Engine.Graphics.OpenGL;

/// <summary>An active uniform; samplers get a fixed texture unit.</summary>
internal readonly record struct GlUniform(string Name, int Location, UniformType Type, int TextureUnit);
