using System.Text.Json;
using System.Text.Json.Serialization;
using Flingdeck.Server.Storage;
using Flingdeck.Wire;

namespace Flingdeck.Server.Http;

/// <summary>
/// Serializer metadata made at compile time for the answers of the busiest routes (a card's counts, a vote's answer),
/// so each is written straight into the response without reflection's converters. The web defaults keep their
/// text as it was; every other type is still served by reflection.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(VoteCounts))]
[JsonSerializable(typeof(VoteAnswer))]
internal sealed partial class AnswerJson : JsonSerializerContext;
