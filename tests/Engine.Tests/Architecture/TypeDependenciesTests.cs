/*
 * Runs TypeDependencies over the Low and High sample types and checks what it finds, then feeds
 * the same list to NamespaceOrder. The samples are read once into s_found, which the tests share
 * and only query. The theory asks whether a Low type, together with the types nested in it, uses
 * the High namespace at all; the fact ranks the two namespaces both ways round to see which uses
 * count as upward.
 */
using Engine.Tests.Architecture.Fixtures.Low;

namespace Engine.Tests.Architecture;

public sealed class TypeDependenciesTests
{
    private const string FixtureRoot = "Engine.Tests.Architecture.Fixtures";
    private const string High = FixtureRoot + ".High";

    /// <summary>
    /// A nested type reports its outer type's namespace, so this filter also keeps the closures and
    /// state machines made for the samples.
    /// </summary>
    private static readonly IReadOnlyList<TypeDependency> s_found = TypeDependencies.Of(
        typeof(LowThing).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith(FixtureRoot, StringComparison.Ordinal) == true));

    /// <summary>
    /// The false rows guard against reporting too much. ByConstraint&lt;&gt; is given as an open
    /// definition because that is the form GetTypes returns, and IsOrIsInside compares by equality.
    /// </summary>
    public static TheoryData<Type, bool> Users => new()
    {
        { typeof(ByBase), true },
        { typeof(ByInterface), true },
        { typeof(ByGenericField), true },
        { typeof(ByPropertySignature), true },
        { typeof(ByStaticCall), true },
        { typeof(ByConstruction), true },
        { typeof(ByTypeOf), true },
        { typeof(ByTypeTest), true },
        { typeof(ByStaticField), true },
        { typeof(ByLambda), true },
        { typeof(ByAsync), true },
        { typeof(ByAttribute), true },
        { typeof(ByAttributeArgument), true },
        { typeof(ByCatch), true },
        { typeof(ByConstraint<>), true },
        { typeof(ByGenericMethodArgument), true },
        { typeof(ByExtensionProperty), true },
        { typeof(ByDefaultValue), true },
        { typeof(ByNameOnly), false },
        { typeof(LowThing), false },
    };

    [Theory]
    [MemberData(nameof(Users))]
    public void FindsEveryWayATypeUsesAnotherNamespace(Type user, bool usesHigh)
    {
        // Closures and state machines are nested types of the user; their uses are the user's.
        var uses = s_found.Where(d => IsOrIsInside(d.User, user) && d.Used.Namespace == High).ToList();
        // The comparison > binds tighter than ==, so usesHigh is compared with whether any use was
        // found.
        Assert.True(usesHigh == uses.Count > 0,
            $"{user.Name}: expected {(usesHigh ? "a use" : "no use")} of {High}, found [{string.Join("; ", uses)}]");
    }

    [Fact]
    public void TheOrderNamesEachUpwardUseWithItsUserAndWhere()
    {
        var order = new NamespaceOrder(FixtureRoot, FixtureRoot + ".Low", High);
        var upward = order.UpwardUses(s_found);
        Assert.Contains(upward, d => d.User == typeof(ByStaticCall) && d.Where.Contains("method Run body: call Touch", StringComparison.Ordinal));
        // The higher namespace's use of the lower (an extension on one of its types) points down: allowed.
        Assert.DoesNotContain(upward, d => d.User.Namespace == High);
        // With the places swapped, the use of LowThing becomes upward. Finding it here proves that
        // it is in s_found, so its absence above comes from the ranking and not from a missed use.
        var reversed = new NamespaceOrder(FixtureRoot, High, FixtureRoot + ".Low").UpwardUses(s_found);
        Assert.Contains(reversed, d => d.Used == typeof(LowThing) && d.User.Namespace == High);
        Assert.Contains("Engine.Tests.Architecture.Fixtures.Low -> Engine.Tests.Architecture.Fixtures.High:",
            NamespaceOrder.Describe(upward), StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from a type through its declaring types: a closure in ByLambda fails the first
    /// comparison and matches on the second.
    /// </summary>
    private static bool IsOrIsInside(Type type, Type outer)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t == outer)
                return true;
        }
        return false;
    }
}
