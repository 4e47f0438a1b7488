using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>The stage's case: who is asked, and what. The party's night takes it over.</summary>
public interface IStageCase
{
    /// <summary>Puts a question on the stage; a null subject leaves the current one.</summary>
    void Ask(string? question, string? subject);
}

/// <summary>The case of a scene without tonight's record: it only remembers the last question and subject.</summary>
public sealed class PendingCase : IStageCase
{
    public string? Question { get; private set; }
    public string? Subject { get; private set; }

    public void Ask(string? question, string? subject)
    {
        if (question != null) Question = question;
        if (subject != null) Subject = subject;
    }
}

/// <summary>The night's case: the question and subject of the round being played, recorded with its verdict.</summary>
public sealed class NightCase : IStageCase
{
    private readonly Party.PartyNight _night;

    public NightCase(Party.PartyNight night) => _night = night;

    public void Ask(string? question, string? subject)
    {
        // The record cleans both texts itself.
        var record = _night?.Record;
        if (record == null) return;
        if (subject != null) record.SetSubject(subject);
        if (question != null) record.SetQuestion(question);
    }
}

/// <summary>One theme of the deck: its name and questions, each in the languages it has.</summary>
public sealed record DeckTheme(string Id, IReadOnlyDictionary<string, string> Names, IReadOnlyList<DeckQuestion> Questions);

public sealed record DeckQuestion(string Id, IReadOnlyDictionary<string, string> Texts);

/// <summary>
/// The question deck, "questions.json" in the app's assets, read value by value as the
/// translation table is: a damaged question costs only itself, a damaged theme only itself.
/// </summary>
public static class DeckReader
{
    public const string FileName = "questions.json";
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public const int MaxTextLength = 300;

    public static IReadOnlyList<DeckTheme> Load(string path, ILogger log)
    {
        if (!File.Exists(path))
        {
            log?.LogError("The question deck was not found: {Path}", path);
            return Array.Empty<DeckTheme>();
        }
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                log?.LogError("The question deck is larger than {Max} bytes; not read", MaxFileBytes);
                return Array.Empty<DeckTheme>();
            }
            return Parse(File.ReadAllText(path), log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.LogError("The question deck could not be read: {Message}", ex.Message);
            return Array.Empty<DeckTheme>();
        }
    }

    public static IReadOnlyList<DeckTheme> Parse(string json, ILogger log)
    {
        var themes = new List<DeckTheme>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse((json ?? "").TrimStart('\uFEFF')); }
        catch (JsonException ex)
        {
            log?.LogError("The question deck is not valid JSON: {Message}", ex.Message);
            return themes;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("themes", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                log?.LogError("The question deck has no themes");
                return themes;
            }
            var ids = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var t in list.EnumerateArray())
            {
                index++;
                var themeId = t.ValueKind == JsonValueKind.Object ? Str(t, "id") : null;
                if (!IsId(themeId) || !ids.Add(themeId))
                {
                    log?.LogWarning("Question theme {Index} has no usable id; skipped", index);
                    continue;
                }
                var names = t.TryGetProperty("name", out var n) ? Texts(n) : new Dictionary<string, string>();
                var questions = new List<DeckQuestion>();
                if (t.TryGetProperty("questions", out var qs) && qs.ValueKind == JsonValueKind.Array)
                {
                    foreach (var q in qs.EnumerateArray())
                    {
                        var id = q.ValueKind == JsonValueKind.Object ? Str(q, "id") : null;
                        var texts = q.ValueKind == JsonValueKind.Object ? Texts(q) : null;
                        if (!IsId(id) || !ids.Add(id) || texts == null || texts.Count == 0)
                        {
                            log?.LogWarning("A question of theme {Theme} has no usable id or text; skipped", themeId);
                            continue;
                        }
                        questions.Add(new DeckQuestion(id, texts));
                    }
                }
                themes.Add(new DeckTheme(themeId, names, questions));
            }
        }
        return themes;
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The language codes' texts of an object; anything else in it is passed over.</summary>
    private static Dictionary<string, string> Texts(JsonElement e)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (e.ValueKind != JsonValueKind.Object) return d;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "id" || p.Value.ValueKind != JsonValueKind.String) continue;
            var s = p.Value.GetString()!.Trim();
            if (s.Length is > 0 and <= MaxTextLength && LanguageCodes.Contains(p.Name)) d[p.Name] = s;
        }
        return d;
    }

    public static readonly System.Collections.Immutable.ImmutableArray<string> LanguageCodes = ["en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl"];

    internal static bool IsId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? s) =>
        s is { Length: > 0 and <= 40 } && s.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');

    /// <summary>A text in the language, else in English, else null.</summary>
    public static string? In(IReadOnlyDictionary<string, string> texts, string? language) =>
        texts.TryGetValue(language ?? "en", out var s) ? s : texts.TryGetValue("en", out var en) ? en : null;

    /// <summary>The deck as the phone page reads it, in one language.</summary>
    public static string PageJson(IReadOnlyList<DeckTheme> themes, string language)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("themes");
            foreach (var t in themes)
            {
                w.WriteStartObject();
                w.WriteString("id", t.Id);
                w.WriteString("name", In(t.Names, language) ?? t.Id);
                w.WriteStartArray("questions");
                foreach (var q in t.Questions)
                {
                    var text = In(q.Texts, language);
                    if (text == null) continue;
                    w.WriteStartObject();
                    w.WriteString("id", q.Id);
                    w.WriteString("text", text);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// The deck on the operator's page: it hands the page the deck in the app's language, and puts a
/// question the phone picked or typed on the stage's case, marking a picked one used.
/// </summary>
public class QuestionDeck : Component
{
    /// <summary>Where questions go: the night's case in the app's scene.</summary>
    public IStageCase stageCase = new PendingCase();

    private IReadOnlyList<DeckTheme> _themes = Array.Empty<DeckTheme>();
    private readonly Dictionary<string, DeckQuestion> _byId = new(StringComparer.Ordinal);
    private readonly List<string> _used = new();
    private IRemoteControl? _remote;
    private string? _publishedLanguage;

    public IReadOnlyList<DeckTheme> Themes => _themes;
    public IReadOnlyList<string> Used => _used;

    public override void Awake()
    {
        var root = Services?.Assets?.Root ?? "";
        _themes = DeckReader.Load(Path.Combine(root, DeckReader.FileName), Log);
        foreach (var t in _themes) foreach (var q in t.Questions) _byId[q.Id] = q;
    }

    public override void Update()
    {
        var remote = Services?.Remote;
        if (!ReferenceEquals(remote, _remote))
        {
            if (_remote != null) _remote.QuestionAsked -= OnQuestion;
            _remote = remote;
            _publishedLanguage = null;
            if (_remote != null) _remote.QuestionAsked += OnQuestion;
        }
        var language = TranslationManager.Of(Scene)?.currentLanguage ?? "en";
        if (_remote == null || language == _publishedLanguage) return;
        _publishedLanguage = language;
        _remote.PublishDeck(DeckReader.PageJson(_themes, language));
        _remote.PublishUsed(_used);
    }

    public override void OnDestroy()
    {
        if (_remote != null) _remote.QuestionAsked -= OnQuestion;
        _remote = null;
    }

    private void OnQuestion(RemoteQuestion q)
    {
        if (IsDestroyed) return;
        string? text = q.Text;
        if (q.DeckId != null)
        {
            if (!_byId.TryGetValue(q.DeckId, out var found)) return;
            text = DeckReader.In(found.Texts, TranslationManager.Of(Scene)?.currentLanguage);
            if (!_used.Contains(q.DeckId)) _used.Add(q.DeckId);
            _remote?.PublishUsed(_used);
        }
        stageCase?.Ask(text, q.Subject);
    }
}
