namespace Engine;

/// <summary>The eight directions a swipe can take, and none.</summary>
public enum SwipeDirection { None = 0, Right, Left, Up, Down, UpperRight, UpperLeft, LowerRight, LowerLeft }
