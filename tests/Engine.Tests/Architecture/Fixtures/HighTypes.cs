namespace Engine.Tests.Architecture.Fixtures.High;

// What the lower fixture namespace reaches up to, one way per user (see LowTypes.cs).

public class HighBase;

public interface IHigh;

public sealed class HighThing
{
    public static int Field;

    public static int Count => 1;

    public static void Touch()
    {
    }
}

public struct HighValue
{
    public int Number;
}

public sealed class HighException : Exception;

[AttributeUsage(AttributeTargets.All)]
public sealed class HighAttribute : Attribute;

public static class HighExtensions
{
    extension(Low.LowThing thing)
    {
        public int Extra => 2;
    }
}
