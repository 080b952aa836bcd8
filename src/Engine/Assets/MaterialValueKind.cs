/*
 * Tells which MaterialValue field carries the data; colours are tagged Vector, ints Float.
 */
namespace Engine.Assets;

public enum MaterialValueKind { Float, Vector, Texture }
