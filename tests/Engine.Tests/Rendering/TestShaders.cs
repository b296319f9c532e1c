/*
 * Holds shader and kernel sources as constants: each is an object whose GLSL is an array of quoted
 * lines, with the two shared vertex programs spliced in by concatenation. Uniform, block, pass and
 * tag names in the text are what a test has to use when it sets values or picks a pass. Checker
 * and Instanced agree on a layout: the kernel reserves a slot with an atomic add on the counter
 * and writes x, y and z there as three floats, and the vertex program reads three floats per
 * instance from a block of the same name. On a full 8 by 8 grid, Checker appends 32 positions.
 */
namespace Engine.Tests.Rendering;

/// <summary>Shaders of the GL pipeline tests, in the engine's shader format.</summary>
internal static class TestShaders
{
    /// <summary>
    /// Builds one triangle from gl_VertexID alone, so it needs a draw of three vertices and no
    /// vertex attributes. Ids 0, 1 and 2 give p as (0,0), (2,0) and (0,2), which become clip
    /// positions (-1,-1), (3,-1) and (-1,3). That covers the whole -1 to 1 square, and v_uv runs
    /// from 0 to 1 across the visible part. Both passes of Channels and the pass of Values splice
    /// this in; a fragment program that does not need v_uv simply leaves it undeclared.
    /// </summary>
    private const string FullScreenVertex = """
        "out vec2 v_uv;",
        "void main() {",
        "    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));",
        "    v_uv = p;",
        "    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);",
        "}"
        """;

    /// <summary>
    /// Takes a position from object space to world space and then to clip space; the product is
    /// read from right to left, so swapping the two matrices would misplace the mesh. Transparent
    /// and Tagged share it, and both need _ObjectToWorld and _MatrixVP set before a draw. The text
    /// is a run of array elements without the surrounding brackets, and its last line has no
    /// trailing comma because the closing bracket follows directly where it is spliced in. Keep
    /// that form when adding lines, or the shader text no longer parses as an array.
    /// </summary>
    private const string MeshVertex = """
        "layout(location = 0) in vec3 a_position;",
        "uniform mat4 _ObjectToWorld;",
        "uniform mat4 _MatrixVP;",
        "void main() { gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_position, 1.0)); }"
        """;

    /// <summary>Blended, untagged: drawn by the transparent stage.</summary>
    public const string Transparent = """
        { "name": "Test/Transparent", "properties": { "_Color": [0, 0, 1, 0.8] },
          "passes": [ { "name": "Main", "blend": "Alpha", "depthWrite": false, "cull": "Off",
            "vertex": [
        """ + MeshVertex + """
            ],
            "fragment": [ "uniform vec4 _Color;", "out vec4 o_color;", "void main() { o_color = _Color; }" ] } ] }
        """;

    /// <summary>Pass 0 swaps red and green of "_MainTex"; pass 1 adds half blue.</summary>
    public const string Channels = """
        { "name": "Test/Channels",
          "passes": [
            { "name": "Swap", "blend": "Off", "depthTest": "Always", "depthWrite": false, "cull": "Off",
              "vertex": [
        """ + FullScreenVertex + """
              ],
              "fragment": [ "uniform sampler2D _MainTex;", "in vec2 v_uv;", "out vec4 o_color;",
                            "void main() { vec4 c = texture(_MainTex, v_uv); o_color = vec4(c.g, c.r, c.b, 1.0); }" ] },
            { "name": "AddBlue", "blend": "Additive", "depthTest": "Always", "depthWrite": false, "cull": "Off",
              "vertex": [
        """ + FullScreenVertex + """
              ],
              "fragment": [ "uniform float _Blue;", "out vec4 o_color;", "void main() { o_color = vec4(0.0, 0.0, _Blue, 0.0); }" ] } ] }
        """;

    /// <summary>One pass tagged "Mask", which no built-in stage draws.</summary>
    public const string Tagged = """
        { "name": "Test/Tagged", "properties": { "_Color": [1, 1, 0, 1] },
          "passes": [ { "name": "Mask", "tag": "Mask",
            "vertex": [
        """ + MeshVertex + """
            ],
            "fragment": [ "uniform vec4 _Color;", "out vec4 o_color;", "void main() { o_color = _Color; }" ] } ] }
        """;

    /// <summary>Instances placed from the storage block "_Positions" (three floats each), white.</summary>
    public const string Instanced = """
        { "name": "Test/Instanced",
          "passes": [ { "name": "Forward", "tag": "Forward", "cull": "Off",
            "vertex": [
              "layout(location = 0) in vec3 a_position;",
              "layout(std430) buffer _Positions { float _Positions_data[]; };",
              "uniform mat4 _MatrixVP;",
              "void main() {",
              "    int i = gl_InstanceID * 3;",
              "    vec3 p = vec3(_Positions_data[i], _Positions_data[i + 1], _Positions_data[i + 2]);",
              "    gl_Position = _MatrixVP * vec4(a_position * 0.5 + p, 1.0);",
              "}" ],
            "fragment": [ "out vec4 o_color;", "void main() { o_color = vec4(1.0); }" ] } ] }
        """;

    /// <summary>One 8x8 group: every cell whose x + y is even appends its position.</summary>
    public const string Checker = """
        { "name": "Test/Checker",
          "kernels": [ { "name": "Append", "source": [
            "layout(local_size_x = 8, local_size_y = 8) in;",
            "layout(std430) buffer _Positions { float _Positions_data[]; };",
            "layout(std430) buffer _Positions_Counter { uint _Positions_count; };",
            "uniform float _Spacing;",
            "uniform ivec2 _GridSize;",
            "void main() {",
            "    uvec2 id = gl_GlobalInvocationID.xy;",
            "    if (id.x >= uint(_GridSize.x) || id.y >= uint(_GridSize.y) || ((id.x + id.y) & 1u) != 0u) return;",
            "    uint i = atomicAdd(_Positions_count, 1u);",
            "    _Positions_data[i * 3u] = float(id.x) * _Spacing;",
            "    _Positions_data[i * 3u + 1u] = float(id.y) * _Spacing;",
            "    _Positions_data[i * 3u + 2u] = 0.0;",
            "}" ] } ] }
        """;

    /// <summary>Writes its values as a colour: an int set as a float, a float set as an int, a global, a default, a keyword.</summary>
    public const string Values = """
        { "name": "Test/Values", "properties": { "_Fallback": 0.25 },
          "passes": [ { "name": "Values", "blend": "Off", "depthTest": "Always", "depthWrite": false, "cull": "Off", "keywords": ["BOOST"],
            "vertex": [
        """ + FullScreenVertex + """
            ],
            "fragment": [
              "uniform int _Steps;", "uniform float _Amount;", "uniform vec4 _Tint;", "uniform float _Fallback;", "out vec4 o_color;",
              "void main() {",
              "    o_color = vec4(float(_Steps) / 10.0, _Amount * 0.5, _Tint.b, _Fallback);",
              "#ifdef BOOST",
              "    o_color.r = 1.0;",
              "#endif",
              "}" ] } ] }
        """;
}
