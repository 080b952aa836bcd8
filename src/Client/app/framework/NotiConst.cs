/// <summary>Names of the messages on the bus.</summary>
public class NotiConst
{
    /// <summary>
    /// The bus matches names by exact, case-sensitive string equality, so sender and receiver must
    /// agree on the value, and two constants with equal values would reach the same receivers.
    /// </summary>
    public const string START_UP = "StartUp";
    public const string ENTER_MODELSCENE = "EnterModelScene";
    public const string LEAVE_MODELSCENE = "LeaveModelScene";
    public const string DISPATCH_NETWORK_MESSAGE = "DispatchNetworkMessage";
    public const string LOGIN = "Login";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string REMOVE_UIATTACH = "RemoveUIAttach";
    public const string CREATE_WINDOW = "CreateWindow";
    public const string GET_WINDOW_PREFAB = "GetWindowPrefab";
    public const string DESTROY_WINDOW = "DestroyWindow";
    /// <summary>
    /// The value does not follow the constant's name: a receiver registered for "CreateRootWindow"
    /// would not get this message.
    /// </summary>
    public const string CREATE_ROOT_WINDOW = "CreateLoadingWindow";
    /// <summary>
    /// The value is "ResortUI", not "ResortingUI".
    /// </summary>
    public const string RESORTING_UI = "ResortUI";
    public const string RESORTING_UIEFFECT = "ResortUIEffect";
}
