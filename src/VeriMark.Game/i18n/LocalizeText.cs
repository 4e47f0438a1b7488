using System.Diagnostics.CodeAnalysis;
using System.Text;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.I18n;

/// <summary>
/// Puts translated text into the text element on its own object: the format filled with the
/// translations of the keys in the current language.
/// </summary>
public class LocalizeText : Component
{
    public string[] translationKeys = Array.Empty<string>();
    /// <summary>Null when a data file gave none: the text then stays as it is, with a logged error.</summary>
    public string? format = "{0}";
    public Text? uiText;

    /// <summary>
    /// A language this text shows instead of the current one, or null: the first-run chooser
    /// speaks the language it has marked before any language is applied.
    /// </summary>
    public string? languageOverride;

    /// <summary>The live instances that belong to <paramref name="scene"/>, shown or hidden, in the order they joined it.</summary>
    public static List<LocalizeText> InstancesIn(Scene? scene) => scene?.LiveComponents<LocalizeText>() ?? new List<LocalizeText>();

    public override void Start()
    {
        uiText ??= GetComponent<Text>();
        UpdateTranslation(null);
    }

    /// <summary>Turns each key set from now on into the one to show (a wording that follows an option); null keeps them.</summary>
    public Func<string, string>? keyFilter;

    public void SetTranslationKey(string newTranslationKey)
    {
        translationKeys = new[] { keyFilter == null ? newTranslationKey : keyFilter(newTranslationKey) };
        format = "{0}";
        UpdateTranslation(null);
    }

    public void SetTranslationKeys(string[]? newTranslationKeys, string? newFormat)
    {
        translationKeys = newTranslationKeys == null ? Array.Empty<string>() : (string[])newTranslationKeys.Clone();
        if (keyFilter != null)
            for (int i = 0; i < translationKeys.Length; i++) translationKeys[i] = keyFilter(translationKeys[i]);
        format = newFormat;
        UpdateTranslation(null);
    }

    public void UpdateTranslation(FontAsset? fontToSet)
    {
        if (fontToSet != null)
        {
            uiText ??= GetComponent<Text>();
            if (uiText != null) uiText.Font = fontToSet;
        }

        var manager = TranslationManager.Of(Scene);
        var parts = new string[translationKeys.Length];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = manager == null ? translationKeys[i]
                : languageOverride != null ? manager.GetTranslation(translationKeys[i], languageOverride)
                : manager.GetTranslation(translationKeys[i]);

        if (!TryFill(format, parts, out var result, out var error))
        {
            Log.LogError("Cannot render format \"{Format}\" on {Path}: {Error}", format ?? "", Object.Path, error);
            return;
        }
        uiText ??= GetComponent<Text>();
        if (uiText == null) return;
        uiText.Value = result;

        var own = uiText.Object;
        if (own.GetComponent<SizeFitter>() != null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(own);
            if (own.Parent?.GetComponent<SizeFitter>() != null) LayoutRebuilder.ForceRebuildLayoutImmediate(own.Parent);
        }
    }

    /// <summary>
    /// Fills a composite format: "{N}" takes the text at position N, "{{" and "}}" write one
    /// brace, anything else is copied. A missing position or an unpaired brace fails. The
    /// format's own marks (! ? . , : ;) straight after a Chinese or Japanese text are written in
    /// their full-width forms, as those languages set them ("真実！", not "真実!").
    /// </summary>
    public static bool TryFill(string? format, string?[] parts, [NotNullWhen(true)] out string? result, [NotNullWhen(false)] out string? error)
    {
        result = null;
        error = null;
        if (format == null) { error = "no format"; return false; }
        var sb = new StringBuilder(format.Length + 16);
        // Whether the format's marks written now follow a Chinese or Japanese text.
        bool afterIdeographic = false;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '{')
            {
                afterIdeographic = false;
                if (i + 1 < format.Length && format[i + 1] == '{') { sb.Append('{'); i++; continue; }
                int j = i + 1;
                long index = 0;
                while (j < format.Length && format[j] >= '0' && format[j] <= '9' && index <= int.MaxValue)
                {
                    index = index * 10 + (format[j] - '0');
                    j++;
                }
                if (j == i + 1 || j >= format.Length || format[j] != '}') { error = $"unpaired '{{' at {i}"; return false; }
                if (index >= parts.Length) { error = $"no key for position {index}"; return false; }
                var part = parts[index] ?? "";
                sb.Append(part);
                afterIdeographic = part.Length > 0 && EndsIdeographic(part);
                i = j;
            }
            else if (c == '}')
            {
                afterIdeographic = false;
                if (i + 1 < format.Length && format[i + 1] == '}') { sb.Append('}'); i++; continue; }
                error = $"unpaired '}}' at {i}";
                return false;
            }
            else if (afterIdeographic && c == '.' && i + 1 < format.Length && format[i + 1] == '.')
            {
                // A run of full stops trails off: in Chinese and Japanese that is the ellipsis "……".
                while (i + 1 < format.Length && format[i + 1] == '.') i++;
                sb.Append(CjkEllipsis);
            }
            else if (afterIdeographic && WideMarks.IndexOf(c) >= 0) sb.Append((char)(c + FullWidthOffset));
            else
            {
                afterIdeographic = false;
                sb.Append(c);
            }
        }
        result = sb.ToString();
        return true;
    }

    // ASCII marks with a full-width form (U+FF01 "！" is '!' + 0xFEE0); the others stay as they are.
    private const string WideMarks = "!?.,:;";
    private const int FullWidthOffset = 0xFEE0;
    private const string CjkEllipsis = "\u2026\u2026";

    /// <summary>Whether a text ends in Han, kana or CJK punctuation (Hangul, like Latin, takes narrow marks).</summary>
    private static bool EndsIdeographic(string s)
    {
        int end = s.Length - 1;
        while (end >= 0 && (s[end] == '\u200B' || s[end] == '\u2060')) end--;
        if (end < 0) return false;
        char c = s[end];
        if (char.IsLowSurrogate(c) && end > 0 && char.IsHighSurrogate(s[end - 1]))
        {
            int cp = char.ConvertToUtf32(s[end - 1], c);
            return cp >= 0x20000 && cp <= 0x3FFFF; // Han extensions B and on
        }
        return (c >= 0x3000 && c <= 0x30FF) || (c >= 0x3400 && c <= 0x4DBF) || (c >= 0x4E00 && c <= 0x9FFF)
            || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF01 && c <= 0xFF60);
    }
}
