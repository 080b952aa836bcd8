using Engine;

/// <summary>Base of the managers that live on the root object and are found through the facade.</summary>
public class Manager : Behaviour
{
}
