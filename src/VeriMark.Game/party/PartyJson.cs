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
    /// <summary>The guests' room code; absent in files from before guests and for a room not made yet.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Room { get; set; }
    public List<PartyGuestData> Guests { get; set; } = new();
}

/// <summary>One guest in the file: the number, the name, the points, and a hash of their phone's token (never the token).</summary>
internal sealed class PartyGuestData
{
    public int Id { get; set; }
    // Read from a file a person may have edited: a value written as null stays null.
    public string? Name { get; set; } = "";
    public int Score { get; set; }
    public string? Token { get; set; } = "";
}

/// <summary>One round in the file; mode and verdict as words ("fingerprint", "truth").</summary>
internal sealed class PartyRoundData
{
    public int Round { get; set; }
    // Read from a file a person may have edited: a value written as null, or left out, stays null.
    public string? Subject { get; set; } = "";
    public string? Question { get; set; } = "";
    public string? Mode { get; set; }
    public string? Verdict { get; set; }
    public DateTimeOffset? Time { get; set; }
}

/// <summary>Generated readers and writers: trimmed and AOT builds have no reflection-based JSON.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PartyFileData))]
[JsonSerializable(typeof(PartyRoundData))]
[JsonSerializable(typeof(PartyGuestData))]
internal sealed partial class PartyJson : JsonSerializerContext
{
}
