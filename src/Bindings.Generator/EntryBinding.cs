namespace Bindings.Generator;

/// <summary>What a generated function entry does, as far as its failures go.</summary>
internal enum EntryKind
{
    /// <summary>A bound method: a count or overload test, argument conversions, then host code.</summary>
    Method,
    /// <summary>A bound constructor of a class: an overload test, then host code.</summary>
    Constructor,
    /// <summary>New of a value record: a default value; arguments are ignored.</summary>
    ValueNew,
    /// <summary>IntToEnum of an enumeration: the number at position 1 (anything else reads as 0) as its member.</summary>
    EnumFromNumber,
    /// <summary>The constructor of a callback type: checks that it is given a function.</summary>
    CallbackConstructor,
}

/// <summary>Whether a function entry is bound as it is or inside the script-side trampoline.</summary>
internal static class EntryBinding
{
    /// <summary>
    /// Whether an entry cannot fail, so that the scripts may call it without the trampoline that raises
    /// a host failure in the calling script: it runs no argument check that can fail and no host code
    /// that may throw. A method or class constructor always runs host code after a count or overload
    /// test that refuses a wrong call, and a callback constructor refuses what is not a function.
    /// </summary>
    public static bool CannotFail(EntryKind kind) => kind is EntryKind.ValueNew or EntryKind.EnumFromNumber;
}
