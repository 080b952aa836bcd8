using Engine;

/// <summary>Desktop stand-in of the attribution SDK's tracking component: its callback types only.</summary>
public class AttributionTracker : Behaviour
{
    public delegate void AttributionCallback(string attribution, int status);

    public delegate void DeferredDeepLinkCallback(string url);
}
