using System.Text.Json.Serialization;

namespace Gunwright.Game.Progress;

/// <summary>
/// The JSON contracts of the records a start reads and writes, written by the source
/// generator so that the first save waits for no accessor to be made at run time; the
/// form stays that of <see cref="Engine.Storage.RecordJson"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(JsonSave))]
internal sealed partial class RecordContracts : JsonSerializerContext;
