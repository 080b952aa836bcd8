using Engine;

public class Patching : Behaviour
{
    public void StartPatching(Action kPatchCb)
    {
    }
}
