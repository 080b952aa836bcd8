using Engine;
using Vardek.Display;

namespace Vardek.Game;

/// <summary>
/// Connects the match road to the running client: the engine's components to the scene loader, the
/// match session on the engine's frame clock. Call it once on the main thread at start-up; calling it
/// again changes nothing.
/// </summary>
public static class MatchWiring
{
    private static MatchSession? s_session;

    public static void Install()
    {
        // The match scene's players are skinned and animated by the engine's own components.
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        if (s_session is null || !ReferenceEquals(MatchSession.Current, s_session))
            s_session = MatchSession.Begin(EngineFrameClock.Instance);
    }
}
