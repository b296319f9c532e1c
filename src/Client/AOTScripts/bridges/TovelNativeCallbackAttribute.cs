namespace Client.AOTScripts.bridges;

/// <summary>
/// Marks a static method that native code calls through a function pointer; the argument names the callback type
/// whose native signature the method's native-callable entry has.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class TovelNativeCallbackAttribute : Attribute
{
    public TovelNativeCallbackAttribute(Type callbackType)
    {
    }
}
