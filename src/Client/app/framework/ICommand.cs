/// <summary>A receiver on the message bus.</summary>
public interface ICommand
{
    void OnMessage(IMessage message);
}
