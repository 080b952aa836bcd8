using Engine;
using Engine.UI;

/// <summary>
/// The pool of formation cards, handed out through <see cref="UIHelper.FormationCardPool"/> while it
/// lives. A returned card loses its click listeners, script callback and click sound, so each screen
/// binds its own after a take.
/// </summary>
public class FormationCardPool : GameObjectPool
{
    protected override void Awake()
    {
        base.Awake();
        UIHelper.FormationCardPool = this;
    }

    public override void Recycle(GameObject? t)
    {
        if (t is null || mCaching.Contains(t))
            return;
        if (mCaching.Count >= Count)
        {
            Destroy(t);
            return;
        }
        t.Transform.SetParent(targetParent, true);
        if (t.GetComponent<Button>() is { } button)
            button.OnClick.RemoveAllListeners();
        if (t.GetComponent<UICallback>() is { } callback)
            Destroy(callback);
        if (t.GetComponent<ButtonAudioComponent>() is { } audio)
            Destroy(audio);
        t.SetActive(false);
        t.Transform.LocalScale = Vector3.one;
        t.Transform.LocalPosition = Vector3.zero;
        mCaching.Add(t);
    }

    protected override void OnDestroy()
    {
        StopTask(BuildTaskName);
        // An older pool going away leaves a newer one registered.
        if (ReferenceEquals(UIHelper.FormationCardPool, this))
            UIHelper.FormationCardPool = null;
        Release();
    }
}
