using System.Text.Json.Serialization;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Localization;
using Flingdeck.OwnPacks;
using Flingdeck.Phones;
using Flingdeck.Players;
using Flingdeck.Presentation;
using Flingdeck.Scene;
using Flingdeck.Voting;

namespace Flingdeck.App;

/// <summary>
/// Serializer metadata made at compile time for every record the game reads or writes through <see cref="Engine.Records"/>
/// (content files, the save slot's records, own packs) and for the tuning's values, so the start's first reads build
/// nothing by reflection. A record missing here still works, by reflection (a test names any the game uses).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Language))]
[JsonSerializable(typeof(LocalizationData))]
[JsonSerializable(typeof(PackEntry))]
[JsonSerializable(typeof(Tuning))]
[JsonSerializable(typeof(OwnPackDescriptor))]
[JsonSerializable(typeof(PackFile))]
[JsonSerializable(typeof(PlayerTally))]
[JsonSerializable(typeof(PlayersData))]
[JsonSerializable(typeof(PointsData))]
[JsonSerializable(typeof(RoomData))]
[JsonSerializable(typeof(AdultsCheckData))]
[JsonSerializable(typeof(BackgroundSystemData))]
[JsonSerializable(typeof(CardSystemData))]
[JsonSerializable(typeof(CardPackSaveState))]
[JsonSerializable(typeof(CommunityRatingsData))]
[JsonSerializable(typeof(FavouritesPackData))]
[JsonSerializable(typeof(IntensityData))]
[JsonSerializable(typeof(LocalizationSystemData))]
[JsonSerializable(typeof(MiscData))]
[JsonSerializable(typeof(NotificationSystemData))]
[JsonSerializable(typeof(TermsOfUseData))]
[JsonSerializable(typeof(VotingSaveData))]
internal sealed partial class GameJson : JsonSerializerContext
{
}
