using Engine;

public class WebSocketManager : Behaviour
{
}
