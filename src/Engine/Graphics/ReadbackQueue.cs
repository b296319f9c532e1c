/*
 * Holds requested read-backs until the back end can deliver their bytes. RenderDevice calls Poll
 * with its frame count; a request that has finished or failed is completed, taken off the list and
 * only then has its callback run. The others wait for a later Poll.
 */
using Engine.Core;

namespace Engine.Graphics;

/// <summary>Read-backs in flight; completed at the start of a later frame, on the main thread, in request order.</summary>
internal sealed class ReadbackQueue
{
    private readonly RenderDevice _device;
    private readonly List<AsyncGpuReadbackRequest> _pending = new();

    public ReadbackQueue(RenderDevice device) => _device = device;

    public int PendingCount => _pending.Count;

    public AsyncGpuReadbackRequest Add(AsyncGpuReadbackRequest request)
    {
        _pending.Add(request);
        return request;
    }

    public void Poll(int frame)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var request = _pending[i];
            // A request made in frame 10 is first examined in frame 11.
            if (request.RequestFrame >= frame)
                continue;
            if (request.Token is null)
            {
                request.Complete(error: true);
            }
            else if (_device.Backend.TryFinishReadback(request.Token, request.Destination))
            {
                request.Complete(error: false);
            }
            else
            {
                continue;
            }
            // Stepping i back keeps the next entry from being skipped.
            _pending.RemoveAt(i--);
            try
            {
                request.Callback?.Invoke(request);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
