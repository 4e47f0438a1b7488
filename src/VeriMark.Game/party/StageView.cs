using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>One row of tonight's record on the stage.</summary>
public sealed class StageRecordRow
{
    public required SceneObject row;
    public required Image modeIcon;
    public required Text subject;
    public required Text question;
    public required Image verdictPill;
    public required Image verdictMark;
    public required Text verdictText;
}

/// <summary>One subject's tally on the stage: the name and the numbers of truths, maybes and lies.</summary>
public sealed class StageTallyRow
{
    public required SceneObject row;
    public required Text name;
    public Text?[] counts = new Text?[3];
    /// <summary>The numbers' shapes, in verdict order.</summary>
    public Image?[] chips = new Image?[3];
}

/// <summary>One guest on the stage's scoreboard: the name and the points.</summary>
public sealed class StageScoreRow
{
    public required SceneObject row;
    public required Text name;
    public required Text points;
}

/// <summary>
/// The stage: the room beside the canvas, drawn by the app itself. One side shows the case (who
/// is asked what, the round), the other tonight's record (the last rounds, newest first, and a
/// tally per subject); the verdict moment is repeated large with a flash over the whole stage;
/// the night's summary takes both sides when the operator asks for it. It reads the record and
/// the scan screens' verdict moments, and changes what it draws only when they change. It shows
/// nothing of the operator's: no keys, no remote, no pairing code.
/// </summary>
public sealed class StageView : Component
{
    /// <summary>Narrower sides than this (canvas units) show only the stage's backdrop.</summary>
    public const float MinSideWidth = 620;
    /// <summary>A side of a 16:9 window, in canvas units.</summary>
    public const float NominalSideWidth = (1920f * 16 / 9 - 1080) / 2;
    /// <summary>The smallest text on the stage, as a share of the window's height: it reads from across a room.</summary>
    public const float MinTextShare = 0.03f;

    private static readonly Color NobodyColor = Color.Hex("#8B98A5");

    public static readonly System.Collections.Immutable.ImmutableArray<string> ModeSprites = ["Menu/fingerprint", "Menu/voice", "Menu/eye"];

    public PartyNight? night;
    /// <summary>The scan screens' moments: a reveal on any of them is repeated on the stage.</summary>
    public VerdictMoment[] screenMoments = Array.Empty<VerdictMoment>();
    /// <summary>The stage's own moment: its stamp and its flash over the whole stage.</summary>
    public VerdictMoment? stageMoment;

    public SceneObject? caseSide, recordSide, summarySide, summaryOther;
    public SceneObject? caseContent, recordContent;
    public Text? caseSubject, caseQuestion, caseRound;
    public SceneObject? stampIdle;
    public StageRecordRow[] rows = Array.Empty<StageRecordRow>();
    public Text? recordEmpty;
    public SceneObject? talliesTitle;
    public StageTallyRow[] tallies = Array.Empty<StageTallyRow>();

    // The summary, over both sides.
    public Text? summaryRounds, summaryHonestName, summaryLiarName;
    public Text? summaryHonestCount, summaryLiarCount;
    public StageTallyRow[] summaryTallies = Array.Empty<StageTallyRow>();
    public Text? summaryGuesserName, summaryGuesserCount;
    public SceneObject? summaryGuesserLabel;

    // The guests, while party mode is on: the join code, the votes, who guessed right, the scores.
    public SceneObject? guestsBlock, scoreboard;
    public TextureView? joinCode;
    public Text? joinUrl, joinInvite, voteCount, guessedRightTitle, guessedRight;
    public StageScoreRow[] scoreRows = Array.Empty<StageScoreRow>();
    private IGuestsView? _guests;
    private int _shownGuests = -1;
    private bool _guestsLaidOut;
    private bool[,]? _shownCode;
    private TextureSource? _codeTexture;

    private int _shownRecord = -1, _shownWindow = -1;
    private string? _shownLanguage;
    private VerdictMoment? _revealedBy;
    private readonly List<(VerdictMoment moment, Action<Verdict> handler)> _listening = new();

    /// <summary>Whether the summary is on the stage.</summary>
    public bool SummaryShown { get; private set; }

    public override void Awake()
    {
        if (Scene != null) Scene.Window.Changed += OnWindowChanged;
    }

    /// <summary>Repeats the reveals of these moments on the stage (call once the screens are built).</summary>
    public void Listen(params VerdictMoment?[] moments)
    {
        screenMoments = moments.OfType<VerdictMoment>().ToArray();
        foreach (var m in screenMoments)
        {
            var moment = m;
            Action<Verdict> handler = v => OnRevealed(moment, v);
            m.Revealed += handler;
            _listening.Add((m, handler));
        }
    }

    public override void OnDestroy()
    {
        if (_watched != null) _watched.Changed -= OnRecordChanged;
        if (_access != null) _access.Changed -= OnAccessChanged;
        foreach (var (m, h) in _listening) m.Revealed -= h;
        _listening.Clear();
        if (Scene != null) Scene.Window.Changed -= OnWindowChanged;
    }

    private IPartyRecordView? _watched;

    public override void Start()
    {
        Layout();
        Refresh();
        // The case typed on the panel (or a phone) is on the stage in the same frame.
        _watched = night?.View;
        if (_watched != null) _watched.Changed += OnRecordChanged;
        _access = stageMoment?.access;
        if (_access != null) _access.Changed += OnAccessChanged;
        _guests = night?.Guests;
        RefreshGuests();
    }

    private App.AccessOptions? _access;

    /// <summary>A palette chosen on the settings recolours the record and the tallies.</summary>
    private void OnAccessChanged() => _shownRecord = -1;

    private void OnRecordChanged()
    {
        if (!IsDestroyed && _watched != null && _watched.Version != _shownRecord) Refresh();
    }

    /// <summary>Where the last summary picture went, or null.</summary>
    public string? LastSummaryPath { get; private set; }

    /// <summary>
    /// The climax: the night's summary on the stage, and as a picture in the user's pictures
    /// folder (its path, or null when it could not be saved; play goes on either way).
    /// </summary>
    public string? ShowTheSummary()
    {
        ShowSummary(true);
        var view = night?.View;
        if (view == null) return null;
        var tm = TranslationManager.Of(Scene);
        Func<string, string> translate = k => tm?.GetTranslation(k) ?? k;
        var font = caseSubject?.EffectiveFont ?? Services?.Fonts?.Default;
        bool guests = (_guests?.Guests.Count ?? 0) > 0;
        var pictures = Services?.Pictures;
        if (pictures == null)
        {
            Log?.LogWarning("Party summary not saved: this run draws no pictures");
            LastSummaryPath = null;
            return null;
        }
        var png = pictures.Summary(PartySummaryPicture.Describe(PartySummary.Of(view), translate, font?.Name ?? SceneSetup.FontNames.Default, guests, guests ? _guests?.BestGuesser : null));
        var folder = PartySummaryPicture.PicturesFolder(Services?.Options, Services?.Files?.Root, Services?.SystemFolders);
        LastSummaryPath = PartySummaryPicture.Save(png, folder, DateTimeOffset.Now, Log);
        return LastSummaryPath;
    }

    /// <summary>Puts the night's summary on the stage (true) or takes it down.</summary>
    public void ShowSummary(bool shown)
    {
        if (SummaryShown == shown) return;
        SummaryShown = shown;
        _shownRecord = -1;
        Refresh();
    }

    private void OnRevealed(VerdictMoment moment, Verdict v)
    {
        _revealedBy = moment;
        // A new round ends the climax: the room looks at the game again.
        if (SummaryShown) ShowSummary(false);
        // The row of this round is in the record already: the frame of the verdict shows it.
        if ((night?.View?.Version ?? 0) != _shownRecord) Refresh();
        stageMoment?.ShowAgain(v);
        stampIdle?.Hide();
    }

    private void OnWindowChanged() => _shownWindow = -1;

    /// <summary>"New party": the summary of the last night goes with it.</summary>
    public void NewParty()
    {
        night?.Record.NewParty();
        ShowSummary(false);
    }

    public override void Update()
    {
        if (_shownWindow != (Scene?.Window.Version ?? 0)) Layout();
        var language = TranslationManager.Of(Scene)?.currentLanguage;
        // A vote changes the count's text alone: only its box is drawn again. First, as party
        // mode changes the boxes the record's texts are cut to.
        if ((_guests?.Version ?? 0) != _shownGuests) RefreshGuests();
        if ((night?.View?.Version ?? 0) != _shownRecord || !ReferenceEquals(language, _shownLanguage)) Refresh();
        // The stamp goes when the screen that showed it clears its moment (the next scan starts).
        if (stageMoment != null && stageMoment.IsShown && (_revealedBy == null || !_revealedBy.IsShown))
        {
            stageMoment.Clear();
            stampIdle?.SetActive(!_guestsLaidOut);
        }
    }

    /// <summary>Sizes the stage to the window and puts the two sides beside the canvas.</summary>
    private void Layout()
    {
        if (Scene is not { } scene) return;
        var w = scene.Window;
        _shownWindow = w.Version;
        var size = w.Size;
        Object.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, size);
        float left = w.CanvasOrigin.X;
        float right = size.X - left - scene.CanvasSize.X;
        bool room = w.HasSides && left >= MinSideWidth && right >= MinSideWidth;
        // Without room the sides are not drawn, but keep a TV's proportions so their texts are
        // laid out (and cut) as they would be there.
        if (!room) (left, right) = (NominalSideWidth, NominalSideWidth);
        Side(caseSide, 0, left, size.Y);
        Side(recordSide, room ? size.X - right : left + scene.CanvasSize.X, right, size.Y);
        caseSide?.SetActive(room);
        recordSide?.SetActive(room);
        // Shortened texts are cut to their boxes, which have changed.
        _shownRecord = -1;
    }

    private static void Side(SceneObject? side, float x, float width, float height) =>
        side?.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 0), new Vector2(MathF.Max(0, width), height));

    /// <summary>Writes the case, the rows and the tallies (or the summary) from the record.</summary>
    private void Refresh()
    {
        var view = night?.View;
        _shownRecord = view?.Version ?? 0;
        _shownLanguage = TranslationManager.Of(Scene)?.currentLanguage;
        caseContent?.SetActive(!SummaryShown);
        recordContent?.SetActive(!SummaryShown);
        summarySide?.SetActive(SummaryShown);
        summaryOther?.SetActive(SummaryShown);
        if (SummaryShown == _guestsLaidOut) _shownGuests = -1;
        if (view == null) return;
        if (SummaryShown) { RefreshSummary(view); return; }

        var k = view.Case;
        if (k.Subject.Length == 0) Key(caseSubject, "stage_no_subject");
        else Raw(caseSubject, Shorten(caseSubject, k.Subject));
        if (k.Question.Length == 0) Key(caseQuestion, "stage_ask_question");
        else Raw(caseQuestion, Shorten(caseQuestion, k.Question));
        Keyed(caseRound, "stage_round", " " + k.Round.ToString(CultureInfo.InvariantCulture));

        var rounds = view.Rounds;
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            if (i >= rounds.Count) { r.row.Hide(); continue; }
            var round = rounds[i];
            r.row.Show();
            if (round.Subject.Length == 0) Key(r.subject, "stage_no_name");
            else Raw(r.subject, Shorten(r.subject, round.Subject));
            if (round.Question.Length == 0) { Raw(r.question, ""); }
            else Raw(r.question, Shorten(r.question, round.Question));
            if (r.modeIcon != null) r.modeIcon.Sprite = Services?.Sprites?.Load(ModeSprites[(int)round.Mode]);
            var tint = Tint(round.Verdict);
            if (r.verdictPill != null) r.verdictPill.Color = tint;
            if (r.verdictMark != null) r.verdictMark.Sprite = Services?.Sprites?.Load(VerdictMoment.MarkSprites[round.Verdict.Index()]);
            Key(r.verdictText, round.Verdict.Key());
        }
        // With guests the record keeps three rows: the scoreboard takes the card's foot.
        if (_guestsLaidOut && rows.Length > 3) rows[3].row.Hide();
        recordEmpty?.Object.SetActive(rounds.Count == 0);
        talliesTitle?.SetActive(rounds.Count > 0);
        FillTallies(tallies, RecentSubjects(view, _guestsLaidOut ? Math.Min(2, tallies.Length) : tallies.Length));
        _shownGuests = -1;
    }

    /// <summary>Writes the guests' corner and the scoreboard, each text only when it changes.</summary>
    private void RefreshGuests()
    {
        var g = _guests;
        _shownGuests = g?.Version ?? 0;
        bool on = g?.JoinCode != null && !SummaryShown;
        if (on != _guestsLaidOut) LayOutGuests(on);
        if (!on || g == null) return;
        if (g.JoinCode is { } code && !ReferenceEquals(code, _shownCode) && joinCode != null)
        {
            joinCode.Texture = App.OperatorPanel.Draw(code, ref _codeTexture);
            _shownCode = code;
        }
        // The address as a phone's browser takes it: the scheme is understood.
        var url = g.JoinUrl ?? "";
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        url = scheme >= 0 ? url[(scheme + 3)..] : url;
        int path = url.IndexOf('/');
        Set(joinUrl, path > 0 ? url[..path] + "\u200B" + url[path..] : url);

        var tm = TranslationManager.Of(Scene);
        bool verdict = g.Phase == GuestPhase.Verdict && g.LastResult != null;
        bool voting = g.Phase is GuestPhase.Voting or GuestPhase.Locked;
        joinInvite?.Object.SetActive(!verdict);
        voteCount?.Object.SetActive(voting);
        guessedRightTitle?.Object.SetActive(verdict);
        guessedRight?.Object.SetActive(verdict);
        if (voting)
        {
            Set(voteCount, TranslationManager.FormatOr(tm?.GetTranslation("stage_votes"), "{0} of {1} voted", g.Voted, g.Guests.Count));
        }
        if (verdict && g.LastResult is { } last)
        {
            var right = last.Right;
            if (right.Count == 0) Set(guessedRight, tm?.GetTranslation("stage_nobody_right") ?? "");
            else Set(guessedRight, Shorten(guessedRight, string.Join("\n", right.Select(p => p.Name + "  +1"))));
        }
        var board = g.Scoreboard;
        for (int i = 0; i < scoreRows.Length; i++)
        {
            var r = scoreRows[i];
            if (i >= board.Count) { r.row.Hide(); continue; }
            r.row.Show();
            Set(r.name, Shorten(r.name, board[i].Name));
            Set(r.points, board[i].Score.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// With party mode on the case keeps two lines of question above the join code and a smaller
    /// stamp below it; the record keeps three rows and two tallies above the scoreboard.
    /// </summary>
    private void LayOutGuests(bool on)
    {
        _guestsLaidOut = on;
        guestsBlock?.SetActive(on);
        scoreboard?.SetActive(on);
        if (caseQuestion != null) TopRect(caseQuestion.Object, 580, on ? 300 : 470, 64);
        stampIdle?.SetActive(!on);
        if (stageMoment?.stamp != null)
        {
            stageMoment.stampScale = on ? 0.7f : 1f;
            var stamp = stageMoment.stamp.Object;
            stamp.LocalScale = new Vector3(stageMoment.stampScale, stageMoment.stampScale, 1);
            var p = stamp.AnchoredPosition;
            stamp.AnchoredPosition = new Vector2(p.X, on ? 185 : 400);
        }
        if (talliesTitle != null) TopRect(talliesTitle, on ? 880 : 1100, 84, 64);
        for (int i = 0; i < tallies.Length; i++)
        {
            TopRect(tallies[i].row, (on ? 970 : 1190) + i * 134, 120, 28);
            if (on && i >= 2) tallies[i].row.Hide();
        }
        _shownRecord = -1;
    }

    private static void TopRect(SceneObject o, float top, float height, float inset) =>
        o.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-2 * inset, height));

    /// <summary>A typed text set only when it differs: an unchanged text is not drawn again.</summary>
    private static void Set(Text? t, string s)
    {
        if (t == null || t.Value == s) return;
        Raw(t, s);
    }

    /// <summary>A verdict's colour in the palette the player chose.</summary>
    private Color Tint(Verdict v) => stageMoment != null ? stageMoment.Tint(v) : VerdictMoment.Tints[v.Index()];

    private void RefreshSummary(IPartyRecordView view)
    {
        var s = PartySummary.Of(view);
        bool hadGuests = (_guests?.Guests.Count ?? 0) > 0;
        summaryGuesserLabel?.SetActive(hadGuests);
        summaryGuesserName?.Object.SetActive(hadGuests);
        if (hadGuests)
        {
            var best = _guests?.BestGuesser;
            if (summaryGuesserCount?.Object.Parent?.GetComponent<Image>() is { } crown) crown.Color = SceneSetup.Theme.Star;
            Person(summaryGuesserName, summaryGuesserCount, best == null ? null : new SubjectTally(best.Name, 0, 0, 0), _ => best?.Score ?? 0);
        }
        else summaryGuesserCount?.Object.Parent?.Hide();
        Raw(summaryRounds, s.Rounds.ToString(CultureInfo.InvariantCulture));
        if (summaryHonestCount?.Object.Parent?.GetComponent<Image>() is { } honest) honest.Color = Tint(Verdict.Truth);
        if (summaryLiarCount?.Object.Parent?.GetComponent<Image>() is { } liar) liar.Color = Tint(Verdict.Lie);
        Person(summaryHonestName, summaryHonestCount, s.MostHonest, t => t.Truths);
        Person(summaryLiarName, summaryLiarCount, s.BiggestLiar, t => t.Lies);
        FillTallies(summaryTallies, s.Tallies);
    }

    private void Person(Text? name, Text? count, SubjectTally? who, Func<SubjectTally, int> n)
    {
        if (who == null)
        {
            Key(name, "summary_nobody");
            if (name != null) name.Color = NobodyColor;
            count?.Object.Parent?.Hide();
            return;
        }
        if (name != null && count?.Object.Parent?.GetComponent<Image>() is { } chip) name.Color = chip.Color;
        if (who.Subject.Length == 0) Key(name, "stage_no_name");
        else Raw(name, Shorten(name, who.Subject));
        count?.Object.Parent?.Show();
        Raw(count, n(who).ToString(CultureInfo.InvariantCulture));
    }

    private void FillTallies(StageTallyRow[] slots, IReadOnlyList<SubjectTally> list)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (i >= list.Count) { slot.row.Hide(); continue; }
            var t = list[i];
            slot.row.Show();
            if (t.Subject.Length == 0) Key(slot.name, "stage_no_name");
            else Raw(slot.name, Shorten(slot.name, t.Subject));
            for (int k = 0; k < 3; k++)
                if ((slot.chips[k] ?? slot.counts[k]?.Object.Parent?.GetComponent<Image>()) is { } chip) chip.Color = Tint((Verdict)k);
            Raw(slot.counts[0], t.Truths.ToString(CultureInfo.InvariantCulture));
            Raw(slot.counts[1], t.Maybes.ToString(CultureInfo.InvariantCulture));
            Raw(slot.counts[2], t.Lies.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The subjects of the latest rounds, newest first, each once: who the room talks about now.</summary>
    private static IReadOnlyList<SubjectTally> RecentSubjects(IPartyRecordView view, int count)
    {
        var list = new List<SubjectTally>(count);
        foreach (var r in view.Rounds)
        {
            if (list.Count == count) break;
            if (list.Any(t => string.Equals(t.Subject, r.Subject, StringComparison.OrdinalIgnoreCase))) continue;
            var tally = view.Tallies.FirstOrDefault(t => string.Equals(t.Subject, r.Subject, StringComparison.OrdinalIgnoreCase));
            if (tally != null) list.Add(tally);
        }
        return list;
    }

    // ---- texts ----

    private static void Key(Text? t, string key) => t?.GetComponent<LocalizeText>()?.SetTranslationKey(key);

    /// <summary>A translated word and a plain tail ("Round" and " 3").</summary>
    private static void Keyed(Text? t, string key, string tail) =>
        t?.GetComponent<LocalizeText>()?.SetTranslationKeys(new[] { key }, "{0}" + Escape(tail));

    /// <summary>Typed text, in the language's font (a format without keys, so it is written as it is).</summary>
    private static void Raw(Text? t, string text)
    {
        if (t == null) return;
        var lt = t.GetComponent<LocalizeText>();
        if (lt != null) lt.SetTranslationKeys(Array.Empty<string>(), Escape(text));
        else t.Value = text;
    }

    private static string Escape(string s) => s.Replace("{", "{{").Replace("}", "}}");

    /// <summary>
    /// The text cut, with an ellipsis, to what its box holds at the text's smallest size (one
    /// line, or the lines a wrapped box has room for): a long name or question stays readable
    /// instead of shrinking below a room's size.
    /// </summary>
    public static string Shorten(Text? t, string? s)
    {
        if (t == null || string.IsNullOrEmpty(s)) return s ?? "";
        var box = t.Object.LocalRect.Size;
        if (box.X <= 0 || box.Y <= 0) return s;
        if (Fits(t, s, box)) return s;
        var elements = StringInfo.ParseCombiningCharacters(s);
        int lo = 0, hi = elements.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(t, s[..elements[mid]].TrimEnd() + "…", box)) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? "…" : s[..elements[lo]].TrimEnd() + "…";
    }

    private static bool Fits(Text t, string s, Vector2 box)
    {
        var r = TextLayout.Layout(s, t.EffectiveFont, MathF.Max(t.MinFontSize, 1), t.Wrap ? box.X : float.PositiveInfinity, t.LineSpacing, t.Bold);
        return r.Size.X <= box.X + 0.5f && r.Size.Y <= box.Y + 0.5f;
    }

}
