namespace Engine;

/// <summary>
/// Keeps one draw handler on the current run's immediate GUI between <see cref="Attach"/> and
/// <see cref="Detach"/>, for a component that draws while it is enabled.
/// </summary>
public sealed class ImmediateGuiHook
{
    private readonly Action _draw;

    public ImmediateGuiHook(Action draw) => _draw = draw;

    /// <summary>The GUI the handler is on, or null while detached.</summary>
    public ImmediateGui? Gui { get; private set; }

    public void Attach()
    {
        Detach();
        Gui = ImmediateGui.Current;
        Gui.OnGui += _draw;
    }

    public void Detach()
    {
        if (Gui is not null) Gui.OnGui -= _draw;
        Gui = null;
    }
}
