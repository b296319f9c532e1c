/*
 * Covers the shader and material code that works without a GL device: parsing, rejecting malformed
 * JSON, finding shaders by name, falling back through value sources and warming up. All but the
 * malformed-file test open a HeadlessHost first.
 */
using Engine.Assets;
using Engine.Graphics;
using Engine.Hosting;

namespace Engine.Tests.Graphics;

public sealed class ShaderTests
{
    [Fact]
    public void ParsesPassesStateKeywordsAndDefaults()
    {
        using var host = new HeadlessHost();
        var shader = Shader.Parse(ShaderTestSources.Tint, "tint.shader.json");
        var pass = Assert.Single(shader.Passes);
        Assert.Equal("Test/Tint", shader.Name);
        Assert.Equal(("Main", "UI"), (pass.Name, pass.Tag));
        // The single word "Alpha" in the JSON turns into blending switched on plus a source and a
        // destination factor.
        Assert.Equal(new RenderState(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, CompareFunction.Always, false, CullMode.Off), pass.State);
        Assert.Equal(["RED", "BLUE"], pass.Keywords);
        Assert.Equal(new System.Numerics.Vector4(0, 1, 0, 1), shader.Defaults["_Color"].Vector);
        // "UI" is the pass's tag, not its name, so the lookup has to match on tags.
        Assert.Same(pass, shader.FindPass("UI"));
        // A keyword's bit is its index in the pass's list, so BLUE, at index 1, gives 0b10. A name
        // the pass does not declare adds no bit and does not throw.
        Assert.Equal(0b10UL, pass.MaskOf(["BLUE", "UNKNOWN"]));
    }

    /// <summary>
    /// Each row pairs a text with a fragment of the message it must produce. The first row lacks a
    /// name and also has no passes, and the name is the problem reported.
    /// </summary>
    [Theory]
    [InlineData("{ \"passes\": [] }", "\"name\" must be a non-empty string")]
    [InlineData("{ \"name\": \"A\", \"passes\": [] }", "\"passes\" must be a non-empty array")]
    [InlineData("{ \"name\": \"A\", \"passes\": [ { \"vertex\": \"v\" } ] }", "has no \"fragment\" stage")]
    [InlineData("{ \"name\": \"A\", \"passes\": [ { \"vertex\": \"v\", \"fragment\": \"f\", \"blend\": \"Sometimes\" } ] }", "\"blend\" must be")]
    [InlineData("{ \"name\": \"A\", \"passes\": [ { \"vertex\": \"v\", \"fragment\": \"f\", \"keywords\": [\"NOT A NAME\"] } ] }", "array of identifiers")]
    [InlineData("{ \"name\": \"A\", \"properties\": { \"_T\": \"purple\" }, \"passes\": [ { \"vertex\": \"v\", \"fragment\": \"f\" } ] }", "not a default texture")]
    [InlineData("not json", "not valid JSON")]
    public void RejectsMalformedFilesNamingTheProblem(string json, string problem)
    {
        var ex = Assert.Throws<ShaderFormatException>(() => Shader.Parse(json, "bad.shader.json"));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void FindsShadersByNameAmongRegisteredAndBuiltinOnes()
    {
        using var host = new HeadlessHost();
        var root = Directory.CreateTempSubdirectory("shaders");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Shaders"));
            // The file is called tint but is found below as "Test/Tint": lookup goes by the name
            // inside the JSON.
            File.WriteAllText(Path.Combine(root.FullName, "Shaders", "tint.shader.json"), ShaderTestSources.Tint);
            host.Runtime.Builtins = new Engine.Assets.BuiltinResources(root.FullName);
            Assert.Equal("Test/Tint", Shader.Find("Test/Tint")!.Name);
            Assert.Null(Shader.Find("Test/None"));
            var material = Material.Parse("{ \"shader\": \"Test/Tint\", \"values\": { \"_Strength\": 2 }, \"keywords\": [\"RED\"] }", "m");
            // Tint declares no _Strength property, yet the material keeps the value, and the JSON
            // integer 2 reads back as a float.
            Assert.Equal(2f, material.GetFloat("_Strength"));
            Assert.True(material.IsKeywordEnabled("RED"));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void MaterialValuesFallBackToGlobalsThenShaderDefaults()
    {
        using var host = new HeadlessHost();
        var material = new Material(Shader.Parse(ShaderTestSources.Tint, "tint"));
        // The same read is repeated as stronger sources are added: the shader's default green,
        // then the global (1, 1, 1, 1), then the material's own (1, 0, 0, 0).
        Assert.Equal(new System.Numerics.Vector4(0, 1, 0, 1), material.GetVector("_Color"));
        Shader.SetGlobalVector("_Color", System.Numerics.Vector4.One);
        Assert.Equal(System.Numerics.Vector4.One, material.GetVector("_Color"));
        material.SetVector("_Color", System.Numerics.Vector4.UnitX);
        Assert.Equal(System.Numerics.Vector4.UnitX, material.GetVector("_Color"));
    }

    [Fact]
    public void WarmUpWithoutADeviceChecksNamesAndCompilesNothing()
    {
        using var host = new HeadlessHost();
        // The returned shader is not needed: loading makes it findable by name, which is how the
        // collection's entry refers to it.
        Shader.Load(ShaderTestSources.Tint, "tint");
        var collection = new ShaderVariantCollection();
        collection.Add("Test/Tint", "Main", "RED");
        Assert.Equal(0, collection.WarmUp());
        // The entry names an existing shader and pass, but without a device nothing was compiled,
        // so the collection does not count as warmed up.
        Assert.False(collection.IsWarmedUp);
        Assert.False(GraphicsDevice.Current.IsAvailable);
    }
}
