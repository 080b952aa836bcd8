/*
 * Two-way choice between wrapping and horizontal overflow, with fixed numeric values.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.UI;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
