namespace Engine.Scenes;

/// <summary>A template that cannot be read or instantiated. Names the template, the object path and the field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string template, string objectPath, string? field, string problem, Exception? inner = null)
        : base(Describe(template, objectPath, field, problem), inner)
    {
        Template = template;
        ObjectPath = objectPath;
        Field = field;
    }

    public string Template { get; }

    public string ObjectPath { get; }

    public string? Field { get; }

    private static string Describe(string template, string path, string? field, string problem) =>
        field is null
            ? $"Template \"{template}\", object \"{path}\": {problem}"
            : $"Template \"{template}\", object \"{path}\", field \"{field}\": {problem}";
}
