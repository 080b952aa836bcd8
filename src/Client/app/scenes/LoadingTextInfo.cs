/// <summary>A tip of the loading transition, read from the loading-tips table by its key.</summary>
public sealed class LoadingTextInfo
{
    public int id;
    public string? info;
}
