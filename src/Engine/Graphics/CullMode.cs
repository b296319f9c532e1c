/*
 * Lists the culling choices; Off is 0, hence the default value.
 */
namespace Engine.Graphics;

public enum CullMode
{
    Off,
    Front,
    Back,
}
