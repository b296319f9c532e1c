namespace HotModuleB;

/// <summary>A component whose base type lives in the first module.</summary>
public class FastSpinner : HotModuleA.Spinner
{
    public float boost = 2;

    public static string Greet() => HotModuleA.Greeter.Greet("B");
}
