using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Assets;

/// <summary>Error in the content of an asset: names the asset and what is wrong.</summary>
public sealed class AssetLoadException(string message, Exception? inner = null) : Exception(message, inner);
