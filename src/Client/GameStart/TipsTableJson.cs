using System.Text.Json.Serialization;

namespace Client.GameStart;

/// <summary>
/// The tips table's reader, made at build time: the patch screen reads the table before its first frame, and the
/// serializer's run-time reflection set-up would cost that frame more than the read itself.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class TipsTableJson : JsonSerializerContext;
