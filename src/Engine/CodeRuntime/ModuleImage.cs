using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.CodeRuntime;

/// <summary>What the bytes of a module image are, read with System.Reflection.Metadata without loading them.</summary>
internal readonly record struct ModuleImage(LoadImageErrorCode Code, string? AssemblyName, string Reason)
{
    public bool IsAssembly => Code == LoadImageErrorCode.Ok;

    public static ModuleImage Inspect(byte[]? image)
    {
        if (image is null || image.Length == 0)
            return new(LoadImageErrorCode.BadImageFormat, null, "the image is empty");
        try
        {
            using var reader = new PEReader(ImmutableArray.Create(image));
            if (reader.PEHeaders.PEHeader is null)
                return new(LoadImageErrorCode.BadImageFormat, null, "not a PE image (no optional header)");
            if (!reader.HasMetadata)
                return new(LoadImageErrorCode.BadImageFormat, null, "a PE image without .NET metadata");
            var metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
                return new(LoadImageErrorCode.NotAssembly, null, "a module without an assembly manifest");
            string name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return new(LoadImageErrorCode.Ok, name, "");
        }
        catch (BadImageFormatException ex)
        {
            return new(LoadImageErrorCode.BadImageFormat, null, ex.Message);
        }
        catch (InvalidOperationException ex)
        {
            return new(LoadImageErrorCode.BadImageFormat, null, ex.Message);
        }
    }
}
