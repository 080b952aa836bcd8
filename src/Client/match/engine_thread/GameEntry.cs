using Engine;

namespace Vardek.Game;

/// <summary>
/// The scene component through which a scene prepares the match engine: at creation it runs
/// <see cref="GameController.Awake"/>, so the player look tables are loaded before their first lookup.
/// </summary>
public sealed class GameEntry : Behaviour
{
    protected override void Awake() => GameController.Awake();
}
