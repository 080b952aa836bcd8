using Engine;

/// <summary>Every frame orders the children of its object by world z: the smallest z is drawn first, the largest on top.</summary>
public class HUDSorter : Behaviour
{
    private static readonly Comparison<Transform> s_byZ = static (a, b) => a.Position.z.CompareTo(b.Position.z);

    [NotCloned] public List<Transform> m_TransList = new();

    protected override void Update()
    {
        Transform self = Transform;
        m_TransList.Clear();
        for (int i = 0; i < self.ChildCount; i++)
            m_TransList.Add(self.GetChild(i));
        m_TransList.Sort(s_byZ);
        for (int i = 0; i < m_TransList.Count; i++)
            m_TransList[i].SetSiblingIndex(i);
    }
}
