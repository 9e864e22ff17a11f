using System.Text.Json;
using System.Text.Json.Serialization;

namespace Baraholka.App.Core.RemoteConfig;

/// Writes configuration values by generated code so that trimming keeps it. The plain value
/// types are listed because a values dictionary holds them as objects, found only at run time.
[JsonSerializable(typeof(IReadOnlyDictionary<string, object?>))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(decimal))]
internal sealed partial class RemoteConfigJsonContext : JsonSerializerContext;
