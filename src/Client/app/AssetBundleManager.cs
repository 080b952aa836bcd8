/// <summary>
/// Adds nothing to Manager; AppCmds registers it before the hot update.
/// </summary>
public class AssetBundleManager : Manager
{
}
