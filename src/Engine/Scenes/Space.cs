/*
 * Offers a choice between World and Self; the default value is World.
 */
namespace Engine.Scenes;

public enum Space
{
    World,
    Self,
}
