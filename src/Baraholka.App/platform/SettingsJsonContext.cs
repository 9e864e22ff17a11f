using System.Text.Json.Serialization;

namespace Baraholka.App.Platform;

/// The values the settings file holds, written by generated code so that trimming keeps it.
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext;
