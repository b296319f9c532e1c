using System.Numerics;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>One object of a template: its own values, its components and its children.</summary>
public sealed class TemplateNode
{
    public required string Name { get; init; }

    /// <summary>Slash path from the template root; "" for the root.</summary>
    public required string Path { get; init; }

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public string Tag { get; init; } = "Untagged";

    public Vector3 Position { get; init; }

    public Vector3 EulerAngles { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<TemplateComponent> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();
}

/// <summary>A component of a template object: its type name, enabled flag and field values.</summary>
public sealed class TemplateComponent
{
    public required string TypeName { get; init; }

    public bool Enabled { get; init; } = true;

    public JsonElement? Fields { get; init; }
}
