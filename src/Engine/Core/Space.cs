namespace Engine;

/// <summary>Coordinate space of a transform operation.</summary>
public enum Space { World, Self }
