using System.Text.Json.Serialization;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The permission answers file, read and written by generated code: trimmed and AOT builds
/// have no reflection-based JSON. Names as the properties spell them ("Granted", "Denials").
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, PermissionSystem.Entry>))]
internal sealed partial class PermissionJson : JsonSerializerContext
{
}
