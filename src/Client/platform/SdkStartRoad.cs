/// <summary>What the SDK start needs of the update screen: the dialog text and a state with the dialog's action.</summary>
public interface ISdkStartScreen
{
    /// <summary>Sets the one-button dialog's description (the screen's m_Desc).</summary>
    void SetDescription(string text);

    /// <summary>Shows a state of the update screen with the action of the dialog's confirm button.</summary>
    void SetState(int state, Action? callback);
}

/// <summary>The start road's SDK step: start the SDK; on failure show its message in the exit dialog.</summary>
public static class SdkStartRoad
{
    /// <summary>The update screen's one-button dialog state.</summary>
    public const int DefaultState = 12;

    public static void Begin(ISdkStartScreen? screen, Action onStarted)
    {
        ArgumentNullException.ThrowIfNull(onStarted);
        SDKManager.InitSDK(onStarted, msg =>
        {
            if (screen is null)
            {
                Engine.EngineConsole.LogError("The SDK failed to start and there is no update screen: " + msg);
                SDKManager.InitFailedExit();
                return;
            }
            screen.SetDescription(msg);
            screen.SetState(DefaultState, SDKManager.InitFailedExit);
        });
    }
}
