using Engine;

/// <summary>Marks a list child that survives the list clearing its content.</summary>
public sealed class DontDestoryMark : Component
{
}
