namespace Engine.CodeRuntime;

/// <summary>
/// How many native-callable entries of the signature named by <see cref="NativeCallbackTypeAttribute"/> on the same
/// method are reserved for code loaded at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class ReserveNativeEntriesAttribute : Attribute
{
    public ReserveNativeEntriesAttribute(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Count = count;
    }

    public int Count { get; }
}
