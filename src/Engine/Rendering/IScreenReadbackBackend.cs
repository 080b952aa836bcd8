using Engine.Assets;

namespace Engine;

/// <summary>The host's reader of finished frames (the desktop back end).</summary>
public interface IScreenReadbackBackend
{
    /// <summary>Copies the request's rectangle of its source into its destination; returns null or why it failed.</summary>
    string? Read(ScreenReadbackRequest request);
}
