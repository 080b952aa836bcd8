using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>Asynchronous open of a bundle: the file is read and checked on a worker thread.</summary>
public sealed class AssetBundleCreateRequest : LoadRequest
{
    private readonly Task<AssetBundle> _work;

    internal AssetBundleCreateRequest(Func<AssetBundle> open) => _work = Task.Run(open);

    /// <summary>The opened bundle; null until done and when the open failed (see <see cref="LoadRequest.Error"/>).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    protected override bool TryComplete(out string? error)
    {
        error = null;
        if (!_work.IsCompleted)
            return false;
        if (_work.IsCompletedSuccessfully)
            AssetBundle = _work.Result;
        else
            error = _work.Exception?.InnerException?.Message ?? "the bundle could not be opened";
        return true;
    }
}
