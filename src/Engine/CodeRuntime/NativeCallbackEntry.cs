namespace Engine.CodeRuntime;

/// <summary>
/// One bound native-callable entry: <see cref="FunctionPointer"/> may be handed to native code, which may call it
/// from any thread until the entry is disposed. Bound entries are held by the runtime, so dropping this object
/// does not free the entry.
/// </summary>
public sealed class NativeCallbackEntry : IDisposable
{
    private readonly Action<NativeCallbackEntry> _release;
    private Delegate? _thunk;

    internal NativeCallbackEntry(Type callbackType, Delegate thunk, IntPtr functionPointer, Action<NativeCallbackEntry> release)
    {
        CallbackType = callbackType;
        _thunk = thunk;
        FunctionPointer = functionPointer;
        _release = release;
    }

    /// <summary>The reserved callback type whose native signature the pointer has.</summary>
    public Type CallbackType { get; }

    public IntPtr FunctionPointer { get; }

    public bool IsDisposed => _thunk is null;

    /// <summary>Frees the entry for another binding. Native code must not call the pointer afterwards.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _thunk, null) is not null)
            _release(this);
    }
}
