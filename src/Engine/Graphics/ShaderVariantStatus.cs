/*
 * Compile state of a ShaderVariant, which starts as NotCompiled, the zero value.
 */
namespace Engine.Graphics;

public enum ShaderVariantStatus
{
    NotCompiled,
    Ready,
    Failed,
}
