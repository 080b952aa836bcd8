/*
 * Says which one parameter an AnimationEvent passes on, or None.
 */
using System.Text.Json;

namespace Engine;

public enum AnimationEventArgument { None, Int, Float, String }
