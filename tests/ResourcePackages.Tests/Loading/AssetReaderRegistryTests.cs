/*
 * Checks that AssetReaderRegistry chooses the scene reader by the ending of the address, in either
 * letter case. Each address gets the same valid scene JSON, so the ending alone decides between a
 * SceneAsset and an InvalidDataException.
 */
using System.Text;
using Engine.Hosting;
using Engine.Scenes;
using ResourcePackages.Loading;

namespace ResourcePackages.Tests.Loading;

public sealed class AssetReaderRegistryTests
{
    /// <summary>
    /// Finding nothing is enough here, because the one object in the JSON refers to no asset.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public object? LoadAsset(string address, Type type) => null;
    }

    private static AssetReadContext Context(string address) =>
        new("main", address, Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Root" } ] }"""), typeof(SceneAsset), null, new NoAssets());

    [Theory]
    [InlineData("Assets/Levels/Garden.scene", true)]
    [InlineData("Assets/Levels/Garden.SCENE", true)]
    [InlineData("Assets/Levels/Garden.scene.json", true)]
    [InlineData("Assets/Levels/Garden.level", false)]
    [InlineData("Assets/Levels/Garden.txt", false)]
    public void ScenesAreReadFromSceneFilesOnly(string address, bool isScene)
    {
        using var host = new HeadlessHost();
        var registry = new AssetReaderRegistry();
        if (isScene)
        {
            var scene = Assert.IsType<SceneAsset>(registry.Read(Context(address)));
            // The double ending goes as a whole: Garden.scene.json gives "Garden", not
            // "Garden.scene".
            Assert.Equal("Garden", scene.Name);
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(() => registry.Read(Context(address)));
            Assert.Contains("cannot be read as SceneAsset", error.Message);
        }
    }
}
