/*
 * Builds a PE image in memory whose metadata has a module but no assembly row, so that loading it
 * as an assembly's metadata is refused with NotAssembly and not as a bad format.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Engine.Tests.CodeRuntime;

/// <summary>A valid metadata image of a module that has no assembly manifest.</summary>
internal static class NetModuleImage
{
    public static byte[] Build()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("Lonely.netmodule"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        // Metadata expects this pseudo-type as the first type row. Its member lists start at row 1
        // of empty tables, which means no fields or methods.
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder());
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
