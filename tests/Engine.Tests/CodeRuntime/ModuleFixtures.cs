/*
 * Reads module files from the Fixtures folder beside the test binaries and reaches their members
 * by reflection, as the tests can't name those types at compile time.
 */
namespace Engine.Tests.CodeRuntime;

/// <summary>The code modules built with the tests and copied, not referenced, into Fixtures/.</summary>
internal static class ModuleFixtures
{
    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name + ".dll"));

    public static object? Field(object target, string name) => target.GetType().GetField(name)!.GetValue(target);

    /// <summary>
    /// Invoking on a null target works for static methods only; GetMethod also needs a public,
    /// non-overloaded name.
    /// </summary>
    public static object? Call(System.Reflection.Assembly module, string type, string method, params object?[] args) =>
        module.GetType(type, throwOnError: true)!.GetMethod(method)!.Invoke(null, args);

    public static object? Property(System.Reflection.Assembly module, string type, string property) =>
        module.GetType(type, throwOnError: true)!.GetProperty(property)!.GetValue(null);
}
