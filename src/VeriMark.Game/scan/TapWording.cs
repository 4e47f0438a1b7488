using System.Collections.Frozen;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// Keeps a scan screen's instruction in the words of the way the player starts and ends a scan:
/// with tap-to-hold on, the texts that ask to hold or press ask to tap, and back when it is off.
/// The screens set their usual keys; this turns them as they are set, and again when the option changes.
/// </summary>
public sealed class TapWording : Component
{
    /// <summary>Each holding instruction and its tapping counterpart.</summary>
    public static readonly FrozenDictionary<string, string> TapKeys = new Dictionary<string, string>
    {
        [FingerprintEvents.PressFingerprintKey] = "fingerprint_instruction_tap_fingerprint",
        [FingerprintEvents.KeepPressingKey] = "fingerprint_instruction_tap_to_finish",
        [FingerprintEvents.ReleasedQuicklyKey] = "fingerprint_instruction_finished_quickly",
        [FingerprintEvents.PlayAgainKey] = "fingerprint_instruction_tap_play_again",
        ["voice_instruction_press_speak"] = "voice_instruction_tap_speak",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, string> HoldKeys =
        TapKeys.ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal).ToFrozenDictionary(StringComparer.Ordinal);

    public VeriMark.App.AccessOptions? access;
    private LocalizeText? _text;

    /// <summary>The key to show for <paramref name="key"/> with tap-to-hold <paramref name="tap"/>.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(key))]
    public static string? For(string? key, bool tap) =>
        key == null ? null : tap ? TapKeys.GetValueOrDefault(key, key) : HoldKeys.GetValueOrDefault(key, key);

    public override void Start()
    {
        _text = GetComponent<LocalizeText>();
        if (_text == null || access == null) return;
        _text.keyFilter = k => For(k, access.TapToHold);
        access.Changed += Follow;
        Follow();
    }

    private void Follow()
    {
        if (_text == null || access == null || IsDestroyed) return;
        var keys = _text.translationKeys;
        bool tap = access.TapToHold;
        if (keys.Any(k => For(k, tap) != k)) _text.SetTranslationKeys(keys, _text.format);
    }

    public override void OnDestroy()
    {
        if (access != null) access.Changed -= Follow;
    }
}
