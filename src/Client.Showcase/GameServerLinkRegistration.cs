using Engine;

namespace Client.Showcase;

/// <summary>
/// Registers the game-server link in the frame after the start-up has registered its scene loader (the
/// last of its managers before the hot update), so the start-up's own registry stays as it makes it,
/// then removes itself.
/// </summary>
public sealed class GameServerLinkRegistration : Behaviour
{
    protected override void Update()
    {
        if (AppFacade.Instance.GetManager<FrameworkMk2.SceneLoader>() is null) return;
        if (AppFacade.Instance.AddManager<GSNetManager>() is null)
            EngineConsole.LogError("The game-server link cannot be registered: there is no root object");
        Destroy(this);
    }
}
