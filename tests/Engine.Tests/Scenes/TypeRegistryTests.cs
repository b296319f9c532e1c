/*
 * Checks how names in templates map to types, limited to plain types defined in registered
 * assemblies. The fixture types supply the awkward cases: a repeated short name, a nested type, a
 * generic and a name that occurs once. The tests register assemblies, resolve names by full or
 * short form, and repeat lookups so that remembered answers are exercised too.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes.RegistryFixtures
{
    /// <summary>
    /// Shares its short name with the Lamp in the Other namespace, so each is reachable by full
    /// name alone.
    /// </summary>
    public sealed class Lamp;

    public sealed class Shelf
    {
        /// <summary>
        /// Its full name joins the outer type with a plus sign, "Shelf+Drawer", while its short
        /// name is just "Drawer".
        /// </summary>
        public sealed class Drawer;
    }

    /// <summary>
    /// A generic definition lives in the registered assembly, but neither it nor a type built from
    /// it may resolve.
    /// </summary>
    public sealed class Crate<T>;

    /// <summary>
    /// Must stay the sole type of this name in the registered assemblies; a second would make the
    /// short name ambiguous and break the tests that resolve it.
    /// </summary>
    public sealed class OnlyHere;
}

namespace Engine.Tests.Scenes.RegistryFixtures.Other
{
    public sealed class Lamp;
}

namespace Engine.Tests.Scenes
{
    using Engine.Tests.Scenes.RegistryFixtures;

    public sealed class TypeRegistryTests
    {
        /// <summary>
        /// Ends with a dot so that a type name can be appended directly.
        /// </summary>
        private const string Fixtures = "Engine.Tests.Scenes.RegistryFixtures.";

        /// <summary>
        /// Registers the engine's assembly as well as this one, so that both Transform and the
        /// fixtures can be found.
        /// </summary>
        private static TypeRegistry WithTests()
        {
            var types = new TypeRegistry();
            types.Register(typeof(Component).Assembly);
            types.Register(typeof(TypeRegistryTests).Assembly);
            return types;
        }

        /// <summary>A name a template might give, and the type it must resolve to (null: none).</summary>
        public static TheoryData<string, Type?> Names => new()
        {
            { Fixtures + "Lamp", typeof(Lamp) },
            { Fixtures + "Other.Lamp", typeof(RegistryFixtures.Other.Lamp) },
            { Fixtures + "Shelf+Drawer", typeof(Shelf.Drawer) },
            { "Drawer", typeof(Shelf.Drawer) },
            { "OnlyHere", typeof(OnlyHere) },
            { "Engine.Scenes.Transform", typeof(Transform) },
            { "Transform", typeof(Transform) },
            // Two registered types are called Lamp: the short name says neither.
            { "Lamp", null },
            // Only plain defined types: no generic definitions, constructed generics, arrays, pointers or
            // assembly-qualified names, though the runtime's own type-name syntax would read them.
            { Fixtures + "Crate`1", null },
            { "Crate`1", null },
            { Fixtures + "Crate`1[System.Int32]", null },
            { Fixtures + "Crate`1[[System.Int32, System.Private.CoreLib]]", null },
            { Fixtures + "Lamp[]", null },
            { Fixtures + "Lamp*", null },
            { Fixtures + "Lamp&", null },
            { Fixtures + "Lamp, Engine.Tests", null },
            // Not in a registered assembly, or no type at all.
            { "System.String", null },
            { "String", null },
            { Fixtures + "Missing", null },
            { "", null },
            { "[", null },
        };

        [Theory]
        [MemberData(nameof(Names))]
        public void ANameResolvesToTheOneRegisteredTypeOfThatFullOrShortName(string name, Type? expected)
        {
            var types = WithTests();

            // A name that cannot be resolved gives null rather than an exception, even for empty
            // or malformed text.
            Assert.Equal(expected, types.Resolve(name));
            // Asked again, from whatever the first answer left cached.
            Assert.Equal(expected, types.Resolve(name));
        }

        [Fact]
        public void AnAssemblyRegisteredAfterALookupMissedAnswersTheSameNamesFromThenOn()
        {
            var types = new TypeRegistry();
            types.Register(typeof(Component).Assembly);
            // Both the full-name answer and the short-name table exist before the assembly comes.
            Assert.Null(types.Resolve(Fixtures + "OnlyHere"));
            Assert.Null(types.Resolve("OnlyHere"));
            // A successful short-name lookup between the misses and the registration shows that
            // the registry was already answering before the new assembly came.
            Assert.Equal(typeof(Transform), types.Resolve("Transform"));

            types.Register(typeof(TypeRegistryTests).Assembly);

            // The same names gave null above, so registering has to discard or update any
            // remembered misses.
            Assert.Equal(typeof(OnlyHere), types.Resolve(Fixtures + "OnlyHere"));
            Assert.Equal(typeof(OnlyHere), types.Resolve("OnlyHere"));
            // The new assembly brings two Lamps at once, so the short name goes from unknown to
            // ambiguous and stays null.
            Assert.Null(types.Resolve("Lamp"));
        }

        [Fact]
        public void RegisteringTwiceChangesNothingAndTellsOnce()
        {
            var types = new TypeRegistry();
            int told = 0;
            // Counts notifications; the second registration of the same assembly must not raise
            // the event again.
            types.AssemblyRegistered += _ => told++;

            types.Register(typeof(TypeRegistryTests).Assembly);
            types.Register(typeof(TypeRegistryTests).Assembly);

            Assert.Equal(1, told);
            Assert.Single(types.Assemblies);
            // Had the repeat added the types twice, "Drawer" would clash with itself and resolve
            // to null.
            Assert.Equal(typeof(Shelf.Drawer), types.Resolve("Drawer"));
        }

        /// <summary>
        /// Built types are the subtle rows: Crate&lt;int&gt;, Lamp[] and the type parameter of
        /// Crate&lt;&gt; involve this registered assembly, yet are refused because they are not
        /// plain definitions. The string row fails for the other reason, its assembly being
        /// unregistered.
        /// </summary>
        public static TheoryData<Type, bool> RegisteredTypes => new()
        {
            { typeof(Lamp), true },
            { typeof(Shelf.Drawer), true },
            { typeof(Transform), true },
            { typeof(Crate<>), false },
            { typeof(Crate<int>), false },
            { typeof(Lamp[]), false },
            { typeof(List<Lamp>), false },
            { typeof(Crate<>).GetGenericArguments()[0], false },
            { typeof(string), false },
        };

        [Theory]
        [MemberData(nameof(RegisteredTypes))]
        public void OnlyPlainTypesDefinedInARegisteredAssemblyAreRegistered(Type type, bool registered) =>
            Assert.Equal(registered, WithTests().IsRegistered(type));
    }
}
