using Engine;

namespace Vardek.Display;

/// <summary>
/// The kit of a match official's model: one of the look tables' referee kits, put on at the model's
/// first frame through its <see cref="PlayerReplacer"/>. The officials take no part in the playback,
/// so the player manager, which dresses the 22 players, never reaches them.
/// </summary>
public sealed class RefereeLook : Behaviour
{
    /// <summary>Index into <see cref="PlayerCreator.gkCloths"/>; 0 and 4 are the officials' own (keepers never wear them).</summary>
    public int kit;

    protected override void Start() => Dress();

    /// <summary>Puts the kit on; false, with the reason logged, when the index names no kit or its texture is missing.</summary>
    public bool Dress()
    {
        if ((uint)kit >= (uint)PlayerCreator.gkCloths.Length)
        {
            MatchLog.Error("RefereeLook on \"" + GameObject.Name + "\": kit " + kit + " is none of the " + PlayerCreator.gkCloths.Length + " referee kits");
            return false;
        }
        // a model without the look component keeps the template's kit
        if (GetComponent<PlayerReplacer>() is not { } model)
            return false;
        if (PlayerCreator.LoadGKCothTexture(kit) is not { } texture)
        {
            MatchLog.Error("RefereeLook on \"" + GameObject.Name + "\": the kit texture " + PlayerCreator.gkCloths[kit] + " is missing");
            return false;
        }
        model.ReplaceCloth(texture);
        return true;
    }
}
