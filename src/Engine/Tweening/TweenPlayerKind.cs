using Engine.UI;

namespace Engine.Tweening;

/// <summary>What a <see cref="TweenPlayer"/> animates.</summary>
public enum TweenPlayerKind
{
    /// <summary>World position to <see cref="TweenPlayer.EndValue"/>.</summary>
    Position,
    /// <summary>Local position to <see cref="TweenPlayer.EndValue"/>.</summary>
    LocalPosition,
    /// <summary>World rotation to the Euler angles <see cref="TweenPlayer.EndValue"/>.</summary>
    Rotation,
    /// <summary>Local rotation to the Euler angles <see cref="TweenPlayer.EndValue"/>.</summary>
    LocalRotation,
    /// <summary>Local scale to <see cref="TweenPlayer.EndValue"/>.</summary>
    Scale,
    /// <summary>Anchored position of a rect transform to x and y of <see cref="TweenPlayer.EndValue"/>.</summary>
    AnchoredPosition,
    /// <summary>Size delta of a rect transform to x and y of <see cref="TweenPlayer.EndValue"/>.</summary>
    SizeDelta,
    /// <summary>Colour of a graphic to <see cref="TweenPlayer.EndColor"/>.</summary>
    Color,
    /// <summary>Alpha of a canvas group or of a graphic to <see cref="TweenPlayer.EndFloat"/>.</summary>
    Alpha,
    /// <summary>Fill amount of an image to <see cref="TweenPlayer.EndFloat"/>.</summary>
    Fill,
}
