namespace Engine.Rendering.Pipeline;

/// <summary>A pass tag that drawing selects shader passes by. A pass with an empty tag counts as <see cref="ShaderPassTags.DefaultUnlit"/>.</summary>
public readonly record struct ShaderTagId(string Name)
{
    public static readonly ShaderTagId None = new("");

    public override string ToString() => Name;
}
