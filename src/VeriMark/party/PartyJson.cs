using System.Text.Json.Serialization;

namespace VeriMark.Party;

/// <summary>The record's file as it is written: the night's start, the case, and the rounds oldest first.</summary>
internal sealed class PartyFileData
{
    public int Version { get; set; } = PartyRecordFile.FormatVersion;
    public DateTimeOffset? Started { get; set; }
    public string Subject { get; set; } = "";
    public string Question { get; set; } = "";
    public List<PartyRoundData> Rounds { get; set; } = new();
}

/// <summary>One round in the file; mode and verdict as words ("fingerprint", "truth").</summary>
internal sealed class PartyRoundData
{
    public int Round { get; set; }
    public string Subject { get; set; } = "";
    public string Question { get; set; } = "";
    public string Mode { get; set; }
    public string Verdict { get; set; }
    public DateTimeOffset? Time { get; set; }
}

/// <summary>Generated readers and writers: trimmed and AOT builds have no reflection-based JSON.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PartyFileData))]
[JsonSerializable(typeof(PartyRoundData))]
internal sealed partial class PartyJson : JsonSerializerContext
{
}
