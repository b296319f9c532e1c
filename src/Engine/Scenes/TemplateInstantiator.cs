/*
 * Both entry points lead to Build and differ only in where the nodes, name and resolver come from.
 * Populate walks the nodes depth first, creating objects and dormant components and listing each
 * component in pending. Only when the whole tree stands does Build run TemplateValueReader over
 * that list, so a field can name an object that comes later in the template. Switching the root on
 * is the last step.
 */
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Builds a template's objects while its root is switched off, sets every field (references may point anywhere
/// in the tree), then switches the root on so components wake in tree order. A failure leaves nothing behind.
/// </summary>
internal static class TemplateInstantiator
{
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = parent?.GameObject.Scene ?? EngineRuntime.Current.Scenes.ActiveScene;
        return Build(template.Root, template.Name, template.Resolver, parent, scene);
    }

    public static GameObject InstantiateNode(TemplateNode node, SceneAsset scene, Transform? parent, Scene target) =>
        Build(node, scene.Name, scene.Resolver, parent, target);

    private static GameObject Build(TemplateNode rootNode, string templateName, IAssetResolver? resolver, Transform? parent, Scene scene)
    {
        var runtime = EngineRuntime.Current;
        var root = new GameObject(rootNode.Name, active: false, parent, scene);
        var pending = new List<(Component Component, TemplateComponent Source, string Path)>();
        // Covers Populate too, so an unknown type name part way down also removes the objects
        // built so far; the exception then goes on to the caller.
        try
        {
            Populate(root, rootNode, templateName, runtime.Types, pending);
            var reader = new TemplateValueReader(templateName, root, resolver, runtime.Types);
            foreach (var (component, source, path) in pending)
            {
                if (source.Fields is { } fields)
                    reader.SetFields(component, fields, path, source.TypeName + ".");
            }
        }
        catch
        {
            // Nothing woke yet: drop the half-built tree without callbacks.
            root.DestroyNow();
            throw;
        }
        // A root marked inactive in the template stays off, and its components stay dormant until
        // it is activated.
        root.SetActive(rootNode.Active);
        return root;
    }

    private static void Populate(GameObject target, TemplateNode node, string templateName, TypeRegistry types,
        List<(Component, TemplateComponent, string)> pending)
    {
        target.Layer = node.Layer;
        target.Tag = node.Tag;
        target.Transform.LocalPosition = node.Position;
        target.Transform.LocalEulerAngles = node.EulerAngles;
        target.Transform.LocalScale = node.Scale;
        foreach (var source in node.Components)
        {
            var type = types.Resolve(source.TypeName)
                ?? throw new TemplateException(templateName, node.Path, null, $"unknown component type \"{source.TypeName}\".");
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                throw new TemplateException(templateName, node.Path, null, $"\"{source.TypeName}\" is not a component type.");
            // An object is born with its transform, so a Transform entry configures that one
            // instead of adding a second.
            Component component = type == typeof(Transform) ? target.Transform : target.AddComponentDormant(type);
            component.SetEnabledSilently(source.Enabled);
            pending.Add((component, source, node.Path));
        }
        foreach (var childNode in node.Children)
        {
            // The child carries its own flag from the start; with the root off it is inactive in
            // effect whatever the flag says.
            var child = new GameObject(childNode.Name, childNode.Active, target.Transform, target.Scene);
            Populate(child, childNode, templateName, types, pending);
        }
    }
}
