namespace Engine.Desktop.Tests;

/// <summary>
/// Headless tests that make a host: the engine's scene and clock are the process's own, so these run
/// one after another and never beside another test that holds them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}
