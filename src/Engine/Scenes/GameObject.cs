/*
 * Holds one node of a scene tree: its own on/off flag and its component list, with Transform
 * supplying parent and children. SetActive compares the effective active state before and after a
 * flag change and walks the subtree only when it differs. Component lookups scan the list in the
 * order of adding and pass over destroyed entries. Destroying stops components first, then marks
 * the subtree destroyed, then detaches it, so callbacks during the stop still see live objects.
 * MoveToScene hands a new Scene down the subtree.
 */
using Engine.Core;

namespace Engine.Scenes;

/// <summary>An object in a scene: a transform, an active flag, a layer, a tag and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, active: true, parent: null, EngineRuntime.Current.Scenes.ActiveScene)
    {
    }

    /// <summary>
    /// With a parent, the scene argument goes unused; without one, the object is listed as a root,
    /// or has no scene when scene is null. An inactive start lets the cloner and the template
    /// builder fill a tree before anything wakes.
    /// </summary>
    internal GameObject(string name, bool active, Transform? parent, Scene? scene)
    {
        Name = name;
        _activeSelf = active;
        Transform = new Transform { GameObject = this, Created = true };
        _components.Add(Transform);
        if (parent is not null)
            Transform.SetParent(parent, worldPositionStays: false);
        else
        {
            Scene = scene;
            scene?.AddRoot(this);
        }
    }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recomputed on each read by climbing the parents, so one switched-off or destroyed ancestor
    /// makes it false: a child with its flag on under a parent with its flag off gives false. A
    /// root has no parent, which counts as true.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off; components below it wake, start or stop as the hierarchy changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        // Must be read before the flag changes, since HierarchyActiveChanged needs the old state.
        // Under an inactive parent both states are false, so only the flag changes and no
        // component is touched.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyActiveChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}.");
        // nonPublic lets a component hide its parameterless constructor; a type without one makes
        // CreateInstance throw.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Name = Name;
        component.GameObject = this;
        _components.Add(component);
        // Activate comes last so that component code run by it finds Name and GameObject set.
        component.Activate();
        return component;
    }

    /// <summary>Adds a component without waking it: templates set its fields first and wake it afterwards.</summary>
    internal Component AddComponentDormant(Type type)
    {
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Name = Name;
        component.GameObject = this;
        _components.Add(component);
        return component;
    }

    /// <summary>
    /// The class constraint also admits interfaces; the first match in list order wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                found.Add(match);
        }
        return found;
    }

    /// <summary>
    /// Searches depth first, the object itself before its children. Below an inactive object the
    /// children are inactive too, so without includeInactive the descent finds nothing there.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
                return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>
    /// Starts at this object and climbs to the root; active state plays no part.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path of names from a root ("Canvas/Panel").</summary>
    public static GameObject? Find(string nameOrPath) => EngineRuntime.Current.Scenes.Find(nameOrPath);

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                found.Add(match);
        }
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(found, includeInactive);
    }

    /// <summary>Wakes or stops components below this object after its effective active state may have changed.</summary>
    internal void HierarchyActiveChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive)
            return;
        if (isActive)
            ActivateTree();
        else
            DeactivateTree();
    }

    private void ActivateTree()
    {
        // Tested again for each object: a child with its own flag off ends the walk there, and an
        // earlier callback may have switched this object off.
        if (!ActiveInHierarchy)
            return;
        // A callback may add components or children: walk copies.
        foreach (var component in _components.ToArray())
            component.Activate();
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.ActivateTree();
    }

    /// <summary>
    /// No active test here: SetActive has already changed the flag, while DestroyNow calls this
    /// with the flag untouched, and the walk has to reach the subtree either way.
    /// </summary>
    private void DeactivateTree()
    {
        foreach (var component in _components.ToArray())
            component.Deactivate();
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.DeactivateTree();
    }

    /// <summary>
    /// Updates only the Scene reference down the tree; the root lists are kept by Scene.AddRoot and
    /// RemoveRoot.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
            child.GameObject.MoveToScene(scene);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal override void CompleteDestroy() => DestroyNow();

    /// <summary>Carries out a destroy: components stop (OnDeactivated), then the object leaves its scene.</summary>
    internal void DestroyNow()
    {
        // Destroying a parent also marks its children, so a later call for one of them returns
        // here.
        if (IsDestroyed)
            return;
        DeactivateTree();
        MarkDestroyed();
        Transform.DetachForDestroy();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var component in _components)
            component.IsDestroyed = true;
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.MarkDestroyed();
    }
}
