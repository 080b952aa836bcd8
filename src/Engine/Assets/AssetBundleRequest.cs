using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>Asynchronous load of one or all assets of a bundle.</summary>
public sealed class AssetBundleRequest : LoadRequest
{
    private readonly Task<List<EngineObject>> _work;
    private readonly List<EngineObject> _created = [];

    internal AssetBundleRequest(Func<List<EngineObject>, Action<float>, List<EngineObject>> load) =>
        _work = Task.Run(() => load(_created, ReportProgress));

    /// <summary>The first asset loaded (the only one for a single load); null when none.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Every asset loaded; empty until done.</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    protected override bool TryComplete(out string? error)
    {
        error = null;
        if (!_work.IsCompleted)
            return false;
        if (_work.IsCompletedSuccessfully)
        {
            AssetBundle.FinishOnMainThread(_created);
            AllAssets = [.. _work.Result];
            Asset = AllAssets.Length > 0 ? AllAssets[0] : null;
        }
        else
            error = _work.Exception?.InnerException?.Message ?? "the assets could not be loaded";
        return true;
    }
}
