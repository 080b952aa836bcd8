namespace Engine;

/// <summary>A resolution change the game asked for; the desktop host applies it.</summary>
public readonly record struct ResolutionRequest(int Width, int Height, FullScreenMode Mode, int RefreshRate);
