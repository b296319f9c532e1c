namespace Engine.Scenes;

/// <summary>Lets templates set a non-public field. Public fields are settable without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
