/*
 * Hides the banner's children in OnEnable and starts a named task that switches them on in sibling
 * order, with childIndex carrying the position between steps and the shared task name letting
 * OnDisable and OnDestroy stop a reveal cut short.
 */
using System.Collections;
using Engine;

/// <summary>Reveals the banner's children one by one, 0.04 s apart, each time it is enabled; then disables itself.</summary>
public class RecruitBannerAnim : Behaviour
{
    private int childIndex;

    protected override void OnEnable()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.SetActive(false);
        if (t.ChildCount == 0)
            return;
        childIndex = 0;
        StartTask(nameof(GradatimShowChild), GradatimShowChild());
    }

    protected override void OnDisable() => StopTask(nameof(GradatimShowChild));

    protected override void OnDestroy() => StopTask(nameof(GradatimShowChild));

    private IEnumerator GradatimShowChild()
    {
        while (true)
        {
            yield return Wait.Seconds(0.04f);
            // Read afresh at each step, so a child appended during the reveal is shown too.
            if (childIndex >= Transform.ChildCount)
            {
                Enabled = false;
                yield break;
            }
            Transform.GetChild(childIndex).GameObject.SetActive(true);
            childIndex++;
        }
    }
}
