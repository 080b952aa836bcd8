namespace Engine.Assets;

/// <summary>Which faces a pass leaves out.</summary>
public enum CullMode { Off, Back, Front }
