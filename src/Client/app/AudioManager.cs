/// <summary>
/// Adds nothing to Manager; AppCmds registers it after the hot update.
/// </summary>
public class AudioManager : Manager
{
}
