/// <summary>The message bus: registration of receivers by message name and synchronous dispatch.</summary>
public interface IController
{
    void RegisterCommands(ICommand commander, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommands(ICommand commander, string[] commandNames);
}
