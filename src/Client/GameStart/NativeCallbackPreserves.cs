using Engine.CodeRuntime;

namespace Client.GameStart;

/// <summary>
/// Reserves native-callable entries for code loaded at run time: each method's markers name a callback signature
/// and how many entries of it to keep. A module binds a function of one of these signatures with
/// <see cref="NativeCallbackEntries.Bind"/> and hands the entry's pointer to native code. Nothing calls the
/// methods; their bodies are placeholders.
/// </summary>
public static class NativeCallbackPreserves
{
    [NativeCallbackType(typeof(LuaCFunction))]
    [ReserveNativeEntries(5000)]
    public static int LuaCallback(IntPtr luaState) => 0;

    [NativeCallbackType(typeof(Int32BinaryFunction))]
    [ReserveNativeEntries(100)]
    public static int Sum(int a, int b) => a + b;

    [NativeCallbackType(typeof(Int32UnaryFunction))]
    [ReserveNativeEntries(100)]
    public static int Inc(int a) => a + 1;
}
