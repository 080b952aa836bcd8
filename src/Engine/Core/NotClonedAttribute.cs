namespace Engine;

/// <summary>Leaves a component field out of the default clone copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;
