/*
 * Sample types whose metadata and IL TypeDependencies reads for TypeDependenciesTests. Because a
 * By type has a single route to the High namespace, a failing case points at the construct the
 * reader misses; a second route would let the case pass with the first one unread.
 */
using Engine.Tests.Architecture.Fixtures.High;

#pragma warning disable CS0169 // a field here exists only to be read by the dependency reader

namespace Engine.Tests.Architecture.Fixtures.Low;

// Each type uses the higher fixture namespace in exactly one way, the ones the dependency reader must find.

public sealed class LowThing;

[AttributeUsage(AttributeTargets.All)]
public sealed class UsesAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

public sealed class ByBase : HighBase;

public sealed class ByInterface : IHigh;

public sealed class ByGenericField
{
    /// <summary>
    /// HighThing is only an argument of List, a type from another assembly, so the reader must look
    /// inside generic types to find it.
    /// </summary>
    private List<HighThing>? _things;
}

public sealed class ByPropertySignature
{
    public HighThing? Thing => null;
}

public sealed class ByStaticCall
{
    public void Run() => HighThing.Touch();
}

public sealed class ByConstruction
{
    public object Make() => new HighException();
}

public sealed class ByTypeOf
{
    public Type Name() => typeof(HighThing);
}

public sealed class ByTypeTest
{
    public bool Test(object value) => value is HighThing;
}

public sealed class ByStaticField
{
    public int Read() => HighThing.Field;
}

public sealed class ByLambda
{
    /// <summary>
    /// Capturing extra makes the compiler move the lambda body into a nested closure class, so the
    /// use of HighThing sits there and not in Make.
    /// </summary>
    public Func<int> Make(int extra) => () => HighThing.Count + extra;
}

public sealed class ByAsync
{
    /// <summary>
    /// The compiler moves this body into a nested state machine type, which then holds the call to
    /// Touch.
    /// </summary>
    public async Task Run()
    {
        await Task.Yield();
        HighThing.Touch();
    }
}

[HighAttribute]
public sealed class ByAttribute;

[Uses(typeof(HighThing))]
public sealed class ByAttributeArgument;

public sealed class ByCatch
{
    public void Run(Action action)
    {
        try
        {
            action();
        }
        catch (HighException)
        {
        }
    }
}

public sealed class ByConstraint<T>
    where T : HighBase;

public sealed class ByGenericMethodArgument
{
    /// <summary>
    /// HighThing appears only as the type argument of the call; neither the signature of Count nor
    /// its body mentions it.
    /// </summary>
    public int Run() => Count<HighThing>();

    private static int Count<T>() => 0;
}

public sealed class ByExtensionProperty
{
    /// <summary>
    /// Extra compiles to a call of a static method in the High namespace, although the source names
    /// only LowThing.
    /// </summary>
    public int Read(LowThing thing) => thing.Extra;
}

public sealed class ByDefaultValue
{
    public int Read()
    {
        HighValue value = default;
        return value.Number;
    }
}

public sealed class ByNameOnly
{
    // nameof leaves a string in the assembly, not a reference.
    public string Name() => nameof(HighThing);
}
