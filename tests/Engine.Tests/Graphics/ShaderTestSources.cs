/*
 * Holds the shader JSON shared by the tests that parse, warm up and draw shaders. Each text
 * declares keywords and branches on them in the fragment stage, so a single pass yields several
 * variants to compile.
 */
namespace Engine.Tests.Graphics;

/// <summary>
/// Tests depend on details of these texts, so change both together. The order of Tint's keywords
/// decides their mask bits (RED is bit 0, BLUE is bit 1), its green _Color is the expected default,
/// and undefinedColor is searched for in the logged GL error. Tint tests RED before BLUE, so RED
/// wins if both are enabled.
/// </summary>
internal static class ShaderTestSources
{
    /// <summary>A UI quad shader: red with RED, blue with BLUE, else the material's _Color.</summary>
    public const string Tint = """
        {
          "name": "Test/Tint",
          "properties": { "_Color": [0, 1, 0, 1] },
          "passes": [ {
            "name": "Main", "tag": "UI", "blend": "Alpha", "depthTest": "Always", "depthWrite": false, "cull": "Off",
            "keywords": ["RED", "BLUE"],
            "vertex": [
              "layout(location = 0) in vec2 inPosition;",
              "layout(location = 1) in vec2 inUV;",
              "layout(location = 2) in vec4 inColor;",
              "out vec2 uv;",
              "void main() { uv = inUV; gl_Position = vec4(inPosition, 0.0, 1.0); }"
            ],
            "fragment": [
              "in vec2 uv;",
              "uniform vec4 _Color;",
              "uniform sampler2D _MainTex;",
              "out vec4 fragColor;",
              "void main() {",
              "#if defined(RED)",
              "  fragColor = vec4(1.0, 0.0, 0.0, 1.0);",
              "#elif defined(BLUE)",
              "  fragColor = vec4(0.0, 0.0, 1.0, 1.0);",
              "#else",
              "  fragColor = _Color * texture(_MainTex, uv);",
              "#endif",
              "}"
            ]
          } ]
        }
        """;

    /// <summary>Compiles without RED; with RED the fragment stage has an undeclared name.</summary>
    public const string Broken = """
        {
          "name": "Test/Broken",
          "passes": [ {
            "name": "Main", "keywords": ["RED"],
            "vertex": "void main() { gl_Position = vec4(0.0); }",
            "fragment": [
              "out vec4 fragColor;",
              "void main() {",
              "#ifdef RED",
              "  fragColor = undefinedColor;",
              "#else",
              "  fragColor = vec4(1.0);",
              "#endif",
              "}"
            ]
          } ]
        }
        """;
}
