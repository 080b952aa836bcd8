using Engine;

/// <summary>The pick result of <see cref="LuaHelper.Raycast"/>: the collider of the last hit and whether the pick was a click.</summary>
public class ColliderData
{
    public Collider? Collider;
    public bool Clicked;
}
