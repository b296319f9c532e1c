/*
 * Sets and reads shader values shared by the whole current runtime, which its ShaderLibrary holds
 * by name. The string overloads wrap the value in a ShaderValue and pass it to SetGlobal. The id
 * overloads turn the id back into its name and call the string overload, so both forms reach the
 * same entry.
 */
using System.Numerics;

namespace Engine.Graphics;

public sealed partial class Shader
{
    /// <summary>The process-wide id of a property name (see <see cref="ShaderProperty"/>).</summary>
    public static int PropertyToID(string name) => ShaderProperty.ToId(name);

    public static void SetGlobalInt(string name, int value) => ShaderLibrary.Current.SetGlobal(name, ShaderValue.FromInt(value));

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => ShaderLibrary.Current.SetGlobal(name, ShaderValue.FromMatrix(value));

    public static void SetGlobalTexture(string name, RenderTexture? value) => ShaderLibrary.Current.SetGlobal(name, ShaderValue.FromRenderTexture(value));

    public static void SetGlobalBuffer(string name, GraphicsBuffer? value) => ShaderLibrary.Current.SetGlobal(name, ShaderValue.FromBuffer(value));

    /// <summary>
    /// An id from PropertyToID("_Strength") becomes "_Strength" again on each call, so using ids
    /// does not avoid the lookup by name.
    /// </summary>
    public static void SetGlobalFloat(int id, float value) => SetGlobalFloat(ShaderProperty.NameOf(id), value);

    public static void SetGlobalInt(int id, int value) => SetGlobalInt(ShaderProperty.NameOf(id), value);

    public static void SetGlobalVector(int id, Vector4 value) => SetGlobalVector(ShaderProperty.NameOf(id), value);

    /// <summary>
    /// Ends up as a vector holding R, G, B and A in that order.
    /// </summary>
    public static void SetGlobalColor(int id, Mathematics.Color value) => SetGlobalColor(ShaderProperty.NameOf(id), value);

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => SetGlobalMatrix(ShaderProperty.NameOf(id), value);

    /// <summary>
    /// A bare null fits both this and the RenderTexture overload, so a caller must cast it to
    /// choose one.
    /// </summary>
    public static void SetGlobalTexture(int id, Texture? value) => SetGlobalTexture(ShaderProperty.NameOf(id), value);

    public static void SetGlobalTexture(int id, RenderTexture? value) => SetGlobalTexture(ShaderProperty.NameOf(id), value);

    public static void SetGlobalBuffer(int id, GraphicsBuffer? value) => SetGlobalBuffer(ShaderProperty.NameOf(id), value);

    /// <summary>A global value by name, or false when none was set.</summary>
    public static bool TryGetGlobal(string name, out ShaderValue value) => ShaderLibrary.Current.TryGetGlobal(name, out value);

    /// <summary>Switches a global keyword on or off.</summary>
    public static void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }
}
