using Engine;

/// <summary>The blurred backdrop of pop-ups.</summary>
public class GenBlur : Behaviour
{
    /// <summary>Blur off for the whole run (low-memory devices): pop-ups get a plain dark tint instead.</summary>
    public static bool bClose;
}
