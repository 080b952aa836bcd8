/// <summary>A record that a <see cref="Pool{T}"/> hands out again.</summary>
public interface IRecycleableObj
{
    /// <summary>Called when an idle record is handed out again.</summary>
    void OnReuse();

    /// <summary>Called when a record is taken back.</summary>
    void OnRecyle();
}

/// <summary>A plain pool of recyclable records; the next idle record is handed out first.</summary>
public class Pool<T> where T : class, IRecycleableObj, new()
{
    public List<T> mCaching = new();

    public Pool(int iAllocCnt)
    {
        for (int i = 0; i < iAllocCnt; i++)
            mCaching.Add(new T());
    }

    public T Get()
    {
        if (mCaching.Count == 0)
            return new T();
        T t = mCaching[0];
        mCaching.RemoveAt(0);
        t.OnReuse();
        return t;
    }

    public void Recyle(T t)
    {
        if (t is null)
            return;
        foreach (T idle in mCaching)
            if (ReferenceEquals(idle, t))
                return;
        mCaching.Add(t);
        t.OnRecyle();
    }

    public void Release() => mCaching.Clear();
}
