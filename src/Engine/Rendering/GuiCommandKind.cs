/*
 * Tells a text command from a filled rectangle, which carries no text.
 */
namespace Engine;

public enum GuiCommandKind { Label, Box }
