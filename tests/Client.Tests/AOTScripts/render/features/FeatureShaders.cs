namespace Client.Tests.AOTScripts.render.features;

/// <summary>Shaders of the render-feature tests, in the engine's shader format.</summary>
internal static class FeatureShaders
{
    private const string MeshVertex = """
        "layout(location = 0) in vec3 a_position;",
        "uniform mat4 _ObjectToWorld;",
        "uniform mat4 _MatrixVP;",
        "void main() { gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_position, 1.0)); }"
        """;

    private const string FullScreenVertex = """
        "out vec2 v_uv;",
        "void main() {",
        "    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));",
        "    v_uv = p;",
        "    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);",
        "}"
        """;

    private const string SolidForward = """
        { "name": "Forward", "tag": "Forward",
          "vertex": [
        """ + MeshVertex + """
          ],
          "fragment": [ "uniform vec4 _Color;", "out vec4 o_color;", "void main() { o_color = _Color; }" ] }
        """;

    /// <summary>A red forward pass and a "CharacterVFX" pass that shows the effect's globals: (tilling / 100, colour green, vertex switch).</summary>
    public const string CharacterVfx = """
        { "name": "Test/CharacterVFX", "properties": { "_Color": [1, 0, 0, 1] },
          "passes": [
        """ + SolidForward + """
            ,
            { "name": "Effect", "tag": "CharacterVFX",
              "vertex": [
        """ + MeshVertex + """
              ],
              "fragment": [ "uniform float _VFXPassTilling;", "uniform vec4 _WireFrameColor;", "uniform int _VertAni;", "out vec4 o_color;",
                            "void main() { o_color = vec4(_VFXPassTilling / 100.0, _WireFrameColor.g, float(_VertAni), 1.0); }" ] } ] }
        """;

    /// <summary>A red forward pass and an "EnemyVFX" pass that shows the effect's texture times its colour.</summary>
    public const string EnemyVfx = """
        { "name": "Test/EnemyVFX", "properties": { "_Color": [1, 0, 0, 1] },
          "passes": [
        """ + SolidForward + """
            ,
            { "name": "Effect", "tag": "EnemyVFX",
              "vertex": [
        """ + MeshVertex + """
              ],
              "fragment": [ "uniform sampler2D _EnemyVFXTex;", "uniform vec4 _MainColor;", "out vec4 o_color;",
                            "void main() { o_color = vec4(texture(_EnemyVFXTex, vec2(0.5)).rgb * _MainColor.rgb, 1.0); }" ] } ] }
        """;

    /// <summary>A white forward pass only.</summary>
    public const string Plain = """
        { "name": "Test/Plain", "properties": { "_Color": [1, 1, 1, 1] }, "passes": [
        """ + SolidForward + """
        ] }
        """;

    /// <summary>Another AO shader for headless tests: four passes that draw nothing of note.</summary>
    public const string OtherAO = """
        { "name": "Test/OtherAO", "passes": [
        """ + SolidForward + ",\n" + SolidForward + ",\n" + SolidForward + ",\n" + SolidForward + """
        ] }
        """;

    /// <summary>A character: a grey forward pass and a "MainCharacter" pass of its own (dark red).</summary>
    public const string Character = """
        { "name": "Test/Character", "properties": { "_Color": [0.5, 0.5, 0.5, 1] },
          "passes": [
        """ + SolidForward + """
            ,
            { "name": "Own mask", "tag": "MainCharacter",
              "vertex": [
        """ + MeshVertex + """
              ],
              "fragment": [ "out vec4 o_color;", "void main() { o_color = vec4(0.25, 0.0, 0.0, 1.0); }" ] } ] }
        """;

    /// <summary>The hair mask's override material: pass 0 (hair) red 1, pass 1 (face) red 0.5.</summary>
    public const string HairMask = """
        { "name": "Test/HairMask",
          "passes": [
            { "name": "Hair",
              "vertex": [
        """ + MeshVertex + """
              ],
              "fragment": [ "out vec4 o_color;", "void main() { o_color = vec4(1.0, 0.0, 0.0, 1.0); }" ] },
            { "name": "Face",
              "vertex": [
        """ + MeshVertex + """
              ],
              "fragment": [ "out vec4 o_color;", "void main() { o_color = vec4(0.5, 0.0, 0.0, 1.0); }" ] } ] }
        """;

    private const string ShowTemplate = """
        { "name": "Test/Show__NAME__",
          "passes": [ { "name": "Show", "blend": "Off", "depthTest": "Always", "depthWrite": false, "cull": "Off",
            "vertex": [
        """ + FullScreenVertex + """
            ],
            "fragment": [ "uniform sampler2D __NAME__;", "in vec2 v_uv;", "out vec4 o_color;",
                          "void main() { o_color = vec4(texture(__NAME__, v_uv).rgb, 1.0); }" ] } ] }
        """;

    /// <summary>Draws the global texture <paramref name="name"/> over the target (a depth texture shows its depth in every channel).</summary>
    public static string ShowGlobal(string name) => ShowTemplate.Replace("__NAME__", name, StringComparison.Ordinal);

    /// <summary>
    /// A small stand-in with the dual-Kawase pass layout (0 down, 1 up, 2 de-colour), registered by tests that must
    /// not depend on the packaged one.
    /// </summary>
    public const string DualKawaseStandIn = """
        { "name": "Blur/DualKawaseBlur", "properties": { "_BlurRange": 1.0 },
          "passes": [
            { "name": "Down", "blend": "Off", "depthTest": "Always", "depthWrite": false, "cull": "Off",
              "vertex": [
        """ + FullScreenVertex + """
              ],
              "fragment": [ "uniform sampler2D _MainTex;", "uniform vec4 _MainTex_TexelSize;", "uniform float _BlurRange;", "in vec2 v_uv;", "out vec4 o_color;",
                            "void main() { vec2 o = _MainTex_TexelSize.xy * (1.0 + _BlurRange);",
                            "  o_color = (texture(_MainTex, v_uv) * 4.0 + texture(_MainTex, v_uv + o) + texture(_MainTex, v_uv - o)",
                            "    + texture(_MainTex, v_uv + vec2(o.x, -o.y)) + texture(_MainTex, v_uv + vec2(-o.x, o.y))) / 8.0; }" ] },
            { "name": "Up", "blend": "Off", "depthTest": "Always", "depthWrite": false, "cull": "Off",
              "vertex": [
        """ + FullScreenVertex + """
              ],
              "fragment": [ "uniform sampler2D _MainTex;", "uniform vec4 _MainTex_TexelSize;", "uniform float _BlurRange;", "in vec2 v_uv;", "out vec4 o_color;",
                            "void main() { vec2 o = _MainTex_TexelSize.xy * (1.0 + _BlurRange);",
                            "  o_color = (texture(_MainTex, v_uv + vec2(o.x, 0.0)) + texture(_MainTex, v_uv - vec2(o.x, 0.0))",
                            "    + texture(_MainTex, v_uv + vec2(0.0, o.y)) + texture(_MainTex, v_uv - vec2(0.0, o.y))) / 4.0; }" ] },
            { "name": "DeColor", "blend": "Off", "depthTest": "Always", "depthWrite": false, "cull": "Off",
              "vertex": [
        """ + FullScreenVertex + """
              ],
              "fragment": [ "uniform sampler2D _MainTex;", "in vec2 v_uv;", "out vec4 o_color;",
                            "void main() { vec4 c = texture(_MainTex, v_uv); float g = dot(c.rgb, vec3(0.299, 0.587, 0.114)); o_color = vec4(vec3(g), c.a); }" ] } ] }
        """;
}
