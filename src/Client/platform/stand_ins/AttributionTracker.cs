using Engine;

/// <summary>
/// Desktop stand-in of the attribution SDK's tracking component. A desktop install has no attribution
/// and no deferred deep link: the callbacks are never called, and events are dropped.
/// </summary>
public class AttributionTracker : Behaviour
{
    public delegate void AttributionCallback(string attribution, int status);

    public delegate void DeferredDeepLinkCallback(string url);

    public bool IsStarted { get; private set; }

    /// <summary>Starts tracking under the app key; the attribution result would come through <paramref name="callback"/>.</summary>
    public void StartTracking(string appKey, AttributionCallback? callback)
        => IsStarted = !string.IsNullOrEmpty(appKey);

    /// <summary>Asks for the link the game was installed through; the answer would come through <paramref name="callback"/>.</summary>
    public void RequestDeferredDeepLink(DeferredDeepLinkCallback? callback) { }

    /// <summary>Records a named event with its text value (dropped on the desktop).</summary>
    public void TrackEvent(string eventName, string value) { }
}
