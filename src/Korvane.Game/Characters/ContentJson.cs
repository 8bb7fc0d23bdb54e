using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Ads;
using Korvane.Combat;

namespace Korvane.Characters;

/// <summary>
/// The shapes of the content files read at start (the catalogue, the armory, the ads settings), worked
/// out when the game is built rather than by reflection on its first read: that first read otherwise
/// costs tens of milliseconds of the start. The options match <see cref="ContentFolder.JsonOptions"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Catalogue))]
[JsonSerializable(typeof(Armory))]
[JsonSerializable(typeof(AdsSettings))]
internal sealed partial class ContentJson : JsonSerializerContext;
