/// <summary>A transition without an Out phase.</summary>
public class SceneTransitionImmediate : SceneTransition
{
    public override bool Process(float elapsedTime) => false;
}
