using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Playables;

/// <summary>A track as the director exposes it: its output name and the track itself.</summary>
public readonly record struct PlayableBinding(string StreamName, TrackAsset SourceObject);
