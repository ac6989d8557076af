using System.Text.Json.Serialization;

namespace Corebreaker.Platform;

/// <summary>
/// The JSON reading and writing of the settings and the store's values, generated when the game is built: the
/// serializer's reflection path was compiled on first use, 50–70 ms of a returning player's start (the files exist
/// then) and as much again when the settings are saved at exit. Same files, same bytes.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Settings))]
[JsonSerializable(typeof(SettingsFileData))]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class StorageJson : JsonSerializerContext;
