/*
 * Checks the question deck by reading it through DeckReader in three ways: Load on the asset
 * beside the test binaries, Parse on JSON written in the test, and Load on a path that does not
 * exist. Every test passes its own in-memory log, because a bad entry shows up as a log line and a
 * shorter result, not as an exception. PageJson then turns the parsed themes into the page's JSON
 * for one language.
 */
using VeriMark.App;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>The question deck: what ships, and how a damaged file is read.</summary>
public class QuestionDeckTests
{
    /// <summary>
    /// The build must place an assets folder next to the test assembly; the path starts there, so
    /// the working directory does not matter.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets", DeckReader.FileName);

    [Fact]
    public void TheShippedDeckHasFiveThemesOfThirtyQuestionsInElevenLanguages()
    {
        var log = new InMemoryLoggerProvider();
        var themes = DeckReader.Load(Shipped, log.CreateLogger("deck"));
        // Dropped entries are reported through the log, so an empty log shows that no shipped
        // entry was skipped.
        Assert.Empty(log.Lines);
        Assert.Equal(new[] { "icebreakers", "friends", "couples", "work", "spicy" }, themes.Select(t => t.Id));
        foreach (var t in themes)
        {
            Assert.True(t.Questions.Count >= 30, $"{t.Id} has {t.Questions.Count} questions");
            foreach (var code in DeckReader.LanguageCodes)
            {
                Assert.True(t.Names.ContainsKey(code), $"{t.Id} has no name in {code}");
                foreach (var q in t.Questions) Assert.True(q.Texts.ContainsKey(code), $"{q.Id} has no {code} text");
                // No two questions of a theme read alike in a language.
                Assert.Equal(t.Questions.Count, t.Questions.Select(q => q.Texts[code]).Distinct().Count());
            }
        }
        // Questions end as questions, in each script's own way.
        foreach (var q in themes.SelectMany(t => t.Questions))
            foreach (var (code, text) in q.Texts)
                Assert.True(text.EndsWith('?') || text.EndsWith('？'), $"{q.Id} {code}: {text}");
    }

    [Fact]
    public void ADamagedQuestionOrThemeCostsOnlyItself()
    {
        var log = new InMemoryLoggerProvider();
        // The first a-1 is good and a-4 has French text alone. The four entries between them fail
        // in one way each: a repeated id, no id, a number as text, a bare string.
        var themes = DeckReader.Parse("""
            { "themes": [
              { "id": "a", "name": { "en": "A", "xx": "?" }, "questions": [
                { "id": "a-1", "en": "One?", "de": "Eins?" },
                { "id": "a-1", "en": "Twice the same id?" },
                { "en": "No id?" },
                { "id": "a-3", "en": 3 },
                "not a question",
                { "id": "a-4", "fr": "Seulement en français ?" }
              ] },
              { "id": "Bad Id", "questions": [] },
              { "id": "c", "questions": "none" }
            ] }
            """, log.CreateLogger("deck"));
        // Theme c is kept although its questions are no list: it gets none, and without a name its
        // id serves as one in the page JSON below.
        Assert.Equal(new[] { "a", "c" }, themes.Select(t => t.Id));
        Assert.Equal(new[] { "a-1", "a-4" }, themes[0].Questions.Select(q => q.Id));
        Assert.False(themes[0].Names.ContainsKey("xx"));
        Assert.Equal(4, log.Lines.Count(l => l.Message.StartsWith("A question of theme a has no usable id or text")));
        // The message counts themes from 1: "Bad Id" stands second in the array.
        Assert.Single(log.Lines, l => l.Message.StartsWith("Question theme 2 has no usable id"));
        // A language without its text falls back to English; without English either, the question is left out.
        Assert.Equal("{\"themes\":[{\"id\":\"a\",\"name\":\"A\",\"questions\":[{\"id\":\"a-1\",\"text\":\"Eins?\"}]},{\"id\":\"c\",\"name\":\"c\",\"questions\":[]}]}",
            DeckReader.PageJson(themes, "de"));
    }

    [Theory]
    [InlineData("{ not json", "The question deck is not valid JSON")]
    [InlineData("[]", "The question deck has no themes")]
    [InlineData("{\"themes\": 3}", "The question deck has no themes")]
    public void AnUnreadableDeckIsLoggedAndEmpty(string json, string message)
    {
        // The start of the message tells broken JSON from valid JSON of the wrong shape, such as a
        // root array or a number under themes.
        var log = new InMemoryLoggerProvider();
        Assert.Empty(DeckReader.Parse(json, log.CreateLogger("deck")));
        Assert.Contains(log.Lines, l => l.Message.StartsWith(message));
    }

    [Fact]
    public void AMissingDeckIsLogged()
    {
        var log = new InMemoryLoggerProvider();
        Assert.Empty(DeckReader.Load(Path.Combine(Path.GetTempPath(), "no-such-deck-" + Guid.NewGuid().ToString("N") + ".json"), log.CreateLogger("deck")));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("The question deck was not found"));
    }
}
