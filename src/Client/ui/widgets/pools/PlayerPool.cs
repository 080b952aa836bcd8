using Engine;

/// <summary>The pool of other players' figures, handed out through <see cref="UIHelper.PlayerPool"/> while it lives.</summary>
public class PlayerPool : GameObjectPool
{
    protected override void Awake()
    {
        base.Awake();
        UIHelper.PlayerPool = this;
    }

    protected override void OnDestroy()
    {
        StopTask(BuildTaskName);
        // An older pool going away leaves a newer one registered.
        if (ReferenceEquals(UIHelper.PlayerPool, this))
            UIHelper.PlayerPool = null;
        Release();
    }
}
