using System.Text.Json.Serialization;

namespace Baraholka.App.Profiles;

/// The profile reply and the statistics catalogue, read by generated code so that trimming keeps
/// what they need; the rules are <see cref="ProfileJson"/>'s.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true)]
[JsonSerializable(typeof(Profile))]
[JsonSerializable(typeof(List<Stat>))]
internal sealed partial class ProfileJsonContext : JsonSerializerContext;
