using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>A copy of the built player (this test output, less its screenshots) that a test may change.</summary>
internal static class PlayerApp
{
    /// <summary>Copies the player to <paramref name="app"/> with the packages' built-in file list and signing key.</summary>
    public static string Copy(string app, string builtinManifest, string publicKey)
    {
        TestFiles.CopyTree(AppContext.BaseDirectory, app, skip: "screenshots");
        File.Copy(builtinManifest, Path.Combine(app, "Builtin", "BuildinFileManifest.asset"), overwrite: true);
        File.Copy(publicKey, Path.Combine(app, "Builtin", "PackageSigningKey.txt"), overwrite: true);
        return app;
    }

    /// <summary>Changes fields of the copy's built-in configuration.</summary>
    public static void EditConfig(string app, Action<JsonNode> edit)
    {
        string path = Path.Combine(app, "Builtin", "APPCofing.asset");
        var config = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        edit(config);
        File.WriteAllText(path, config.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }
}
