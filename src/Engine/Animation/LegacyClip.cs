namespace Engine;

/// <summary>A clip the legacy animation component can play by name.</summary>
public sealed record LegacyClip(string Name, float Length = 1f, bool Loop = false);
