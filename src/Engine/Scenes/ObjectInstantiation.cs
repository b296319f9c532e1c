using Engine.Core;

namespace Engine.Scenes;

/// <summary><c>EngineObject.Instantiate</c>: copies of game objects and instances of templates.</summary>
public static class ObjectInstantiation
{
    extension(EngineObject)
    {
        /// <summary>Copies a game object (with its children and components) at the scene root or under a parent.</summary>
        public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
            ObjectCloner.Clone(original, parent);

        /// <summary>Instantiates a template at the scene root or under a parent.</summary>
        public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
            TemplateInstantiator.Instantiate(template, parent);
    }
}
