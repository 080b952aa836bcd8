using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Assets;

/// <summary>Resolves a referenced asset path (lower-case, with extension) to a loaded asset.</summary>
public delegate EngineObject? AssetResolver(string assetPath, Type type);
