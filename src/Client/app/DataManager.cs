/// <summary>
/// Adds nothing to Manager here; AppCmds registers it at start-up.
/// </summary>
public class DataManager : Manager
{
}
