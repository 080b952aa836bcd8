using System.Text.Json;

namespace Engine.Assets;

/// <summary>One component of a template object: its type name and its stored fields.</summary>
public sealed record TemplateComponent(string TypeName, bool Enabled, JsonElement Fields);
