/*
 * Runs the load on a pool thread, then publishes its asset or error once TryComplete finds the
 * task finished.
 */
namespace Engine.Assets;

/// <summary>Asynchronous built-in resource load.</summary>
public sealed class BuiltinResourceRequest : LoadRequest
{
    private readonly Task<EngineObject?> _work;

    internal BuiltinResourceRequest(Func<EngineObject?> load) => _work = Task.Run(load);

    public EngineObject? Asset { get; private set; }

    protected override bool TryComplete(out string? error)
    {
        error = null;
        // Returning early keeps the poll from blocking, since Result would wait for the task.
        if (!_work.IsCompleted)
            return false;
        if (_work.IsCompletedSuccessfully)
        {
            // A load that found nothing also lands here, leaving both Asset and error null.
            Asset = _work.Result;
            if (Asset is Texture2D t && !t.IsUploaded)
                t.Apply();
        }
        else
            error = _work.Exception?.InnerException?.Message ?? "the resource could not be loaded";
        return true;
    }
}
