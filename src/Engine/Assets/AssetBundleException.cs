using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>A bundle file that cannot be opened or read: names the file and the reason.</summary>
public sealed class AssetBundleException(string message, Exception? inner = null) : Exception(message, inner);
