using Engine;
using Engine.Hosting;

namespace TestSupport;

/// <summary>A headless run with a root object tagged "GameMain", a fresh client session and a temporary persistent folder.</summary>
public sealed class RootFixture : IDisposable
{
    public readonly ClientSession Session = ClientSession.Begin();
    public readonly HeadlessHost Host = new();
    public readonly TempTree Persistent = new();
    public readonly GameObject Root;

    public RootFixture(bool withRoot = true)
    {
        AppPaths.PersistentDataPath = PathUtils.ToSlash(Persistent.Root);
        Root = new GameObject("GameMain");
        if (withRoot)
            Root.Tag = "GameMain";
    }

    public AppFacade Facade => AppFacade.Instance;

    public void Dispose()
    {
        AppFacade.Instance.LogMgr?.CloseFile();
        Host.Dispose();
        Session.Dispose();
        Persistent.Dispose();
    }
}
