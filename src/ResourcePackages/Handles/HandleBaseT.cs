using Engine.Core;
using ResourcePackages.Loading;

namespace ResourcePackages.Handles;

/// <summary>A handle whose <see cref="Completed"/> event hands out the handle as its own type.</summary>
public abstract class HandleBase<THandle> : HandleBase where THandle : HandleBase<THandle>
{
    private Action<THandle>? _completed;

    internal HandleBase(Provider provider) : base(provider)
    {
    }

    /// <summary>Raised once when the load ends; subscribing after the end calls the handler at once.</summary>
    public event Action<THandle> Completed
    {
        add
        {
            if (Provider.IsDone)
                Invoke(value);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal sealed override void InvokeCompleted()
    {
        var handlers = _completed;
        _completed = null;
        Invoke(handlers);
    }

    /// <summary>Calls each handler in turn; one that throws is logged and the rest still run.</summary>
    private void Invoke(Action<THandle>? handler)
    {
        if (handler is null)
            return;
        foreach (Action<THandle> single in handler.GetInvocationList())
        {
            try
            {
                single((THandle)this);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
