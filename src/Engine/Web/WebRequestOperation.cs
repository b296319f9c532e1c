using Engine.Core;
using Engine.Tasks;

namespace Engine.Web;

/// <summary>
/// A sent web request as a frame-loop operation: await it, or subscribe <see cref="Completed"/>. It completes once,
/// on the main thread, in the update phase.
/// </summary>
public sealed class WebRequestOperation : IEngineOperation
{
    private readonly MainThreadContext _context;
    private Action<WebRequestOperation>? _completed;
    private bool _raised;

    internal WebRequestOperation(WebRequest request, MainThreadContext context)
    {
        Request = request;
        _context = context;
    }

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    /// <summary>Lets <c>await request.SendWebRequest()</c> resume in the update phase after completion.</summary>
    public EngineOperationAwaiting.OperationAwaiter GetAwaiter() => EngineOperationAwaiting.GetAwaiter(this);

    /// <summary>Runs once when the request is done; a handler added afterwards runs in the next update phase.</summary>
    public event Action<WebRequestOperation> Completed
    {
        add
        {
            if (!_raised)
            {
                _completed += value;
                return;
            }
            _context.Post(_ => Invoke(value), null);
        }
        remove => _completed -= value;
    }

    internal void Raise()
    {
        _raised = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
            return;
        foreach (Action<WebRequestOperation> handler in handlers.GetInvocationList())
            Invoke(handler);
    }

    // One failing handler must not keep the others from their answer.
    private void Invoke(Action<WebRequestOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
