namespace Engine.CodeRuntime;

/// <summary>
/// Marks a static method as the pattern of a native-callable function: the delegate type named here gives the
/// native signature (its parameters, result and calling convention). Read together with
/// <see cref="ReserveNativeEntriesAttribute"/> by <see cref="NativeCallbackEntries"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class NativeCallbackTypeAttribute : Attribute
{
    public NativeCallbackTypeAttribute(Type callbackType) => CallbackType = callbackType;

    public Type CallbackType { get; }
}
