/*
 * Registers, per asset type, the file extensions and the delegate that turns a file's bytes into
 * an object. Both hosts call it right after creating their runtime. Textures and fonts take the
 * raw bytes, while the text formats pass through Decode first.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// The engine's own asset types (textures, fonts, shaders, materials, variant collections, compute shaders,
/// renderer assets, volume profiles), taught to a runtime's built-in stores by the hosts that make the runtime.
/// </summary>
public static class EngineAssetTypes
{
    public static void AddTo(AssetTypeRegistry types)
    {
        types.Add(typeof(Texture), [".png", ".jpg", ".jpeg", ".bmp", ".tga"], static (s, _) => Texture.Decode(s.Bytes, s.Name));
        types.Add(typeof(Font), [".ttf", ".otf"], static (s, _) => new Font(s.Name, s.Bytes));
        types.Add(typeof(Shader), [Shader.FileExtension], static (s, _) => Shader.Load(Decode(s.Bytes), s.Path));
        types.Add(typeof(Material), [Material.FileExtension], static (s, _) => Material.Parse(Decode(s.Bytes), s.Name));
        types.Add(typeof(ShaderVariantCollection), [ShaderVariantCollection.FileExtension, ".shadervariants"],
            static (s, _) => ShaderVariantCollection.Parse(Decode(s.Bytes), s.Name));
        types.Add(typeof(ComputeShader), [ComputeShader.FileExtension], static (s, _) => ComputeShader.Parse(Decode(s.Bytes), s.Path));
        // EngineRuntime.Current is read when an asset loads, not at registration, so loading this
        // type or a volume profile uses whichever runtime is current then.
        types.Add(typeof(RendererAsset), [RendererAsset.FileExtension],
            static (s, store) => RendererAsset.Parse(Decode(s.Bytes), s.Name, EngineRuntime.Current.Types, store));
        types.Add(typeof(VolumeProfile), [VolumeProfile.FileExtension],
            static (s, store) => VolumeProfile.Parse(Decode(s.Bytes), s.Name, EngineRuntime.Current.Types, store));
    }

    /// <summary>
    /// GetString keeps a leading byte order mark, so it is trimmed before parsing: EF BB BF 7B
    /// becomes "{". Invalid UTF-8 turns into U+FFFD instead of throwing.
    /// </summary>
    private static string Decode(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
