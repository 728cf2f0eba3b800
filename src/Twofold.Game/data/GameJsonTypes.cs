using System.Text.Json.Serialization;

namespace Twofold.Game;

/// <summary>
/// How the authored tables read into objects (the themes, the build and aspect-ratio settings) are read,
/// worked out when the game is built: read by reflection instead, each start would emit and compile code
/// for every field.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Theme))]
[JsonSerializable(typeof(BuildSettings))]
[JsonSerializable(typeof(AspectRatioSettings))]
internal sealed partial class GameJsonTypes : JsonSerializerContext;
