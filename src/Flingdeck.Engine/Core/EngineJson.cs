using System.Text.Json.Serialization;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Engine;

/// <summary>
/// Serializer metadata made at compile time for the engine's records and the plain values a record's fields hold, so
/// <see cref="Records"/> reads and writes them without building it by reflection at run time.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SlotFile))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool?))]
[JsonSerializable(typeof(int?))]
[JsonSerializable(typeof(long?))]
[JsonSerializable(typeof(float?))]
[JsonSerializable(typeof(double?))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<int>))]
internal sealed partial class EngineJson : JsonSerializerContext
{
}
