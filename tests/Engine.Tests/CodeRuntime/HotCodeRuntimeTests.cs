/*
 * Checks loading compiled modules from bytes into a running engine, and the reasons for which an
 * image is refused. Each test opens its own HeadlessHost before touching HotCodeRuntime.Current,
 * because the set of loaded modules belongs to the engine runtime that the host starts. Successful
 * loads are followed from the byte array, through type lookup by an object template, to a live
 * component whose fields are read back by reflection. Refused images are checked by exception type
 * and message, or by the result code when only metadata is loaded.
 */
using System.Reflection;
using Engine.CodeRuntime;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using static Engine.Tests.CodeRuntime.ModuleFixtures;

namespace Engine.Tests.CodeRuntime;

public sealed class HotCodeRuntimeTests
{
    private const string SpinnerTemplate = """
        { "name": "Hot", "components": [ { "type": "HotModuleA.Spinner", "fields": { "speed": 2.5 } } ] }
        """;

    [Fact]
    public void ModuleLoadedFromBytesGivesComponentsToTemplates()
    {
        using var host = new HeadlessHost();
        var module = HotCodeRuntime.Current.LoadModule(Read("HotModuleA"));

        var root = EngineObject.Instantiate(ObjectTemplate.Parse("hot", SpinnerTemplate));
        host.RunFrames(3);

        // The object also carries a Transform that the template doesn't list, so it is filtered
        // out. Single then fails unless exactly one component came from the template.
        var spinner = root.Components.Single(c => c is not Transform);
        Assert.Same(module.GetType("HotModuleA.Spinner"), spinner.GetType());
        Assert.Equal(2.5f, Field(spinner, "speed"));
        Assert.Equal(true, Field(spinner, "started"));
        // Three frames were run after the object was created, so the component's own counter must
        // have advanced once per frame.
        Assert.Equal(3, Field(spinner, "frames"));
        Assert.Contains(module, HotCodeRuntime.Current.Modules);
    }

    [Fact]
    public void EngineTypesAndStateKeepOneIdentityInsideAModule()
    {
        using var host = new HeadlessHost();
        var module = HotCodeRuntime.Current.LoadModule(Read("HotModuleA"));

        // Compares by reference. If the module were bound to a second copy of the engine assembly,
        // its Component would be a different Type object, even with the same name, and casts
        // between the two would fail.
        Assert.Same(typeof(Component), Property(module, "HotModuleA.Spinner", "ComponentType"));
        Assert.Same(host.Runtime, Property(module, "HotModuleA.Spinner", "CurrentRuntime"));
        Assert.True(typeof(Component).IsAssignableFrom(module.GetType("HotModuleA.Spinner")));
        Assert.DoesNotContain(module.GetReferencedAssemblies(), r => r.Name == "HotModuleA");
    }

    [Fact]
    public void SecondModuleResolvesTheFirstByName()
    {
        using var host = new HeadlessHost();
        var first = HotCodeRuntime.Current.LoadModule(Read("HotModuleA"));
        // Order matters: HotModuleB derives a type from one in HotModuleA, so the first module
        // must already be loaded when the second needs its base type.
        var second = HotCodeRuntime.Current.LoadModule(Read("HotModuleB"));

        var fast = second.GetType("HotModuleB.FastSpinner", throwOnError: true)!;
        Assert.Same(first.GetType("HotModuleA.Spinner"), fast.BaseType);
        Assert.Equal("hello B", Call(second, "HotModuleB.FastSpinner", "Greet"));

        // The type is given without its namespace here, so lookup by short name is covered too.
        // The speed field is declared on the base type from the other module, while boost belongs
        // to FastSpinner.
        var root = EngineObject.Instantiate(ObjectTemplate.Parse("fast", """
            { "components": [ { "type": "FastSpinner", "fields": { "boost": 4, "speed": 1 } } ] }
            """));
        host.RunFrame();
        var component = root.Components.Single(c => c is not Transform);
        Assert.Same(fast, component.GetType());
        Assert.Equal(4f, Field(component, "boost"));
        Assert.Equal(1, Field(component, "frames"));
    }

    [Fact]
    public void ModuleWhoseSiblingIsMissingLoadsWithAWarningAndWithoutItsTypes()
    {
        using var host = new HeadlessHost();
        using var log = new LogRecorder(host.Runtime.Log);

        // HotModuleA is left out on purpose. The load must not throw; the log names both modules,
        // and the type that can't be built stays unresolvable.
        HotCodeRuntime.Current.LoadModule(Read("HotModuleB"));

        Assert.Contains(log.Warnings, w => w.Contains("HotModuleB") && w.Contains("HotModuleA"));
        Assert.Null(host.Runtime.Types.Resolve("HotModuleB.FastSpinner"));
    }

    [Fact]
    public void EachEngineRuntimeHasItsOwnModules()
    {
        Assembly first, second;
        using (var host = new HeadlessHost())
            first = HotCodeRuntime.Current.LoadModule(Read("HotModuleA"));
        // The first host is disposed by now, so Current belongs to a new runtime. Loading the same
        // module twice in one runtime throws, so success here shows that nothing was carried over.
        using (var host = new HeadlessHost())
            second = HotCodeRuntime.Current.LoadModule(Read("HotModuleA"));
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// Each row pairs a label with an image. The label only appears in the failure message, to tell
    /// which image went wrong.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedImages()
    {
        var valid = Read("HotModuleA");
        // Works on a copy, because the intact bytes are still needed for the truncated image
        // below.
        var noMetadata = (byte[])valid.Clone();
        // Break the metadata root signature ("BSJB").
        int root = IndexOf(noMetadata, "BSJB"u8.ToArray());
        noMetadata[root] = (byte)'X';
        var truncated = valid[..(valid.Length / 3)];
        var random = new byte[4096];
        // The fixed seed gives the same bytes on every run. The first two bytes are overwritten
        // afterwards, so the noise gets past a check of the leading MZ signature.
        new Random(7).NextBytes(random);
        random[0] = (byte)'M';
        random[1] = (byte)'Z';
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "not a module"u8.ToArray() },
            { "random after MZ", random },
            { "truncated", truncated },
            { "broken metadata", noMetadata },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedImages))]
    public void MalformedImageThrowsSayingSo(string what, byte[] image)
    {
        using var host = new HeadlessHost();
        var error = Assert.Throws<BadImageFormatException>(() => HotCodeRuntime.Current.LoadModule(image));
        Assert.StartsWith("The code module image", error.Message);
        // Either wording is accepted, since the images are damaged at different depths: some have
        // no usable header and others fail further in.
        Assert.True(error.Message.Contains("not a valid .NET assembly") || error.Message.Contains("cannot be loaded"), what + ": " + error.Message);
        // A failed load must leave no half-registered module behind.
        Assert.Empty(HotCodeRuntime.Current.Modules);
    }

    [Fact]
    public void SameModuleTwiceIsRefused()
    {
        using var host = new HeadlessHost();
        HotCodeRuntime.Current.LoadModule(Read("HotModuleA"));
        // Read returns a fresh array, so the refusal can't rest on seeing the same array instance
        // again.
        var error = Assert.Throws<InvalidOperationException>(() => HotCodeRuntime.Current.LoadModule(Read("HotModuleA")));
        Assert.Contains("\"HotModuleA\" is already loaded", error.Message);
    }

    [Fact]
    public void ModuleNamedLikeAnEngineAssemblyIsRefused()
    {
        using var host = new HeadlessHost();
        // The engine's own file is a well-formed assembly, so the expected error is
        // InvalidOperationException and not BadImageFormatException.
        var engineImage = File.ReadAllBytes(typeof(Component).Assembly.Location);
        var error = Assert.Throws<InvalidOperationException>(() => HotCodeRuntime.Current.LoadModule(engineImage));
        Assert.Contains("\"Engine\"", error.Message);
    }

    [Fact]
    public void MetadataResultSaysWhyAnImageIsRefused()
    {
        using var host = new HeadlessHost();
        var runtime = HotCodeRuntime.Current;
        var image = Read("HotModuleA");

        // The image is good, so only the undefined mode value can cause this result. The refused
        // calls come before the accepted one, and the single name expected at the end shows that
        // they recorded nothing.
        Assert.Equal(LoadImageErrorCode.UnknownMode, runtime.LoadMetadataForAOTAssembly(image, (MetadataMode)7));
        Assert.Equal(LoadImageErrorCode.BadImageFormat, runtime.LoadMetadataForAOTAssembly([], MetadataMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.BadImageFormat, runtime.LoadMetadataForAOTAssembly(null, MetadataMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.BadImageFormat, runtime.LoadMetadataForAOTAssembly("MZ nonsense"u8.ToArray(), MetadataMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.NotAssembly, runtime.LoadMetadataForAOTAssembly(NetModuleImage.Build(), MetadataMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.Ok, runtime.LoadMetadataForAOTAssembly(image, MetadataMode.SuperSet));
        // Asking for another mode doesn't make the same assembly loadable again.
        Assert.Equal(LoadImageErrorCode.AlreadyLoaded, runtime.LoadMetadataForAOTAssembly(image, MetadataMode.Consistent));
        Assert.Equal(["HotModuleA"], runtime.MetadataAssemblies);
        // Metadata alone does not load code.
        Assert.Empty(runtime.Modules);
    }

    /// <summary>
    /// Returns the index of the first match. The loop stops where the needle no longer fits: 4
    /// bytes in 10 are tried at 0 to 6. A missing pattern throws instead of returning -1, so the
    /// caller can't patch a wrong position.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }
        throw new InvalidOperationException("pattern not found");
    }
}
