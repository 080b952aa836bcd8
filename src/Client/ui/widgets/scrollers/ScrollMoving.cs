using Engine;

/// <summary>Has no behaviour; screens use it as a marker.</summary>
public sealed class ScrollMoving : Behaviour;
