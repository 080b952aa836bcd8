using Engine;

public class NetworkManager : Behaviour
{
}
