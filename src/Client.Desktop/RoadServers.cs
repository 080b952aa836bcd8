namespace Client.Desktop;

/// <summary>
/// Servers the client road is pointed at in place of the configured ones: made ready on workers while
/// the window opens, then waited for on the main thread before the first scene loads.
/// </summary>
public abstract class RoadServers : IAsyncDisposable
{
    /// <summary>
    /// Before the window opens: takes what the servers need and starts them on a worker; an exit code
    /// of <see cref="Engine.Desktop.DesktopHost"/> (logged) when the start cannot go on, else <see cref="Engine.Desktop.DesktopHost.ExitOk"/>.
    /// </summary>
    public abstract int Start(AppSettings client);

    /// <summary>Once the window is open: the client settings pointed at the servers, or null (logged) when they could not be made.</summary>
    public abstract AppSettings? Settle(AppSettings client);

    /// <summary>Waits until the servers serve; false (logged) when they cannot.</summary>
    public abstract bool Serving();

    /// <summary>The first scene is in.</summary>
    public abstract void FirstSceneLoaded();

    public abstract ValueTask DisposeAsync();
}
