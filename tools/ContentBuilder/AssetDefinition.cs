using System.Text.Json;

namespace ContentBuilder;

/// <summary>One source file of a bundle.</summary>
/// <param name="Source">Path of the source file, relative to the game folder (and inside it) or absolute.</param>
/// <param name="Path">Asset path inside the bundle (lower-case); derived from the source when not given.</param>
/// <param name="Type">Asset class; derived from the file's extension when not given.</param>
/// <param name="Sprites">For textures: sprite definitions cut from it (a JSON array), or none.</param>
/// <param name="Gain">For a voice's mouth curve (type "AudioVoiceData" on a WAV): the voice's loudness factor.</param>
public sealed record AssetDefinition(string Source, string? Path, string? Type, JsonElement? Sprites, float? Gain = null);
