namespace TestSupport;

/// <summary>Tests that change process-wide state (the log's sinks, the configuration, the root scene) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}
