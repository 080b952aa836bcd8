using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Playables;

/// <summary>What a timeline track drives.</summary>
public enum TrackKind
{
    /// <summary>Bound to an <see cref="Animator"/>: the clip under the time poses its bones.</summary>
    Animation,
    /// <summary>Bound to an object: it is active exactly while the time lies inside one of the clips.</summary>
    Activation,
    /// <summary>Bound to a <see cref="VirtualCameraMixer"/>: the virtual camera of the clip under the time is live.</summary>
    Camera,
}
