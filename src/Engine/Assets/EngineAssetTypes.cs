using Engine.Graphics;
using Engine.Loop;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.UI;

namespace Engine.Assets;

/// <summary>Teaches an asset store the engine's own asset types: textures, fonts, shaders, materials, variant collections.</summary>
public static class EngineAssetTypes
{
    public static void AddTo(BuiltinResources store)
    {
        store.AddReader(typeof(Texture), [".png", ".jpg", ".jpeg", ".bmp", ".tga"], s => Texture.Decode(s.Bytes, s.Name));
        store.AddReader(typeof(Font), [".ttf", ".otf"], s => new Font(s.Name, s.Bytes));
        store.AddReader(typeof(Shader), [Shader.FileExtension], s => Shader.Load(Decode(s.Bytes), s.Path));
        store.AddReader(typeof(Material), [Material.FileExtension], s => Material.Parse(Decode(s.Bytes), s.Name));
        store.AddReader(typeof(ShaderVariantCollection), [ShaderVariantCollection.FileExtension, ".shadervariants"],
            s => ShaderVariantCollection.Parse(Decode(s.Bytes), s.Name));
        store.AddReader(typeof(ComputeShader), [ComputeShader.FileExtension], s => ComputeShader.Parse(Decode(s.Bytes), s.Path));
        store.AddReader(typeof(RendererAsset), [RendererAsset.FileExtension],
            s => RendererAsset.Parse(Decode(s.Bytes), s.Name, EngineRuntime.Current.Types, store));
        store.AddReader(typeof(VolumeProfile), [VolumeProfile.FileExtension],
            s => VolumeProfile.Parse(Decode(s.Bytes), s.Name, EngineRuntime.Current.Types, store));
    }

    private static string Decode(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
