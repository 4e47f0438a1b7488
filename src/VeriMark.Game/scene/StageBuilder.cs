using System.Numerics;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.SceneSetup;

/// <summary>
/// The stage: a root of its own in the window around the canvas (drawn under it, taking no
/// pointer), with the case on the left, tonight's record on the right, the verdict's stamp and
/// flash repeated large, and the night's summary. Sizes are canvas units; the window is 1920
/// units high whenever the stage has room, so 60 units are 3 % of its height. Call it after the
/// screens and the record are built.
/// </summary>
internal static class StageBuilder
{
    public const string Name = "Stage";
    public const int Rows = 4, Tallies = 3, SummaryTallies = 8, ScoreRows = 5;
    /// <summary>Where the guests' scoreboard starts on the record card; with guests the record keeps three rows and two tallies above it.</summary>
    public const float ScoreboardTop = 1240;
    /// <summary>The join code's side: a fifth of the window's height and more, to scan from a sofa.</summary>
    public const float JoinCodeSide = 400;
    public const float StampWidth = 880, StampHeight = 500, StampFontSize = 260;
    /// <summary>The smallest any stage text may shrink to (3 % of 1920 is 57.6).</summary>
    public const float MinText = 58;

    private const float CardInset = 48, TextInset = 64, RowInset = 28;
    private static readonly Color StageBackground = Color.Hex("#06090E");

    public static StageView Build(SceneContext ctx, PartyNight? night)
    {
        var kit = ctx.Kit;
        var root = ctx.Scene.CreateRoot(Name, SceneLayer.Stage);
        root.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, ctx.Scene.CanvasSize);
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = StageBackground;
        backdrop.RaycastTarget = false;
        var view = root.AddComponent<StageView>();
        view.night = night;

        // ---- the case ----
        var caseSide = Side(root, "Case");
        var caseContent = Content(caseSide, "CaseContent");
        var caseCard = CardOn(kit, caseContent, Theme.Accent);
        view.caseRound = Line(kit, caseCard, "CaseRound", "stage_round", 70, 100, 76, Theme.Accent, bold: true);
        Line(kit, caseCard, "HotSeat", "stage_hot_seat", 200, 84, 62, Theme.TextSecondary);
        view.caseSubject = Line(kit, caseCard, "CaseSubject", "stage_no_subject", 290, 210, 176, Theme.TextPrimary, bold: true);
        view.caseSubject.Wrap = false;
        var rule = kit.Image(caseCard, "CaseRule", null, Box.At(Anchor.Top).Sized(0, 4), Theme.Divider);
        Top(rule.Object, 530, 4, TextInset);
        view.caseQuestion = Line(kit, caseCard, "CaseQuestion", "stage_ask_question", 580, 470, 96, Theme.TextPrimary, TextAlign.UpperLeft);
        view.caseQuestion.Wrap = true;
        BuildGuests(kit, caseCard, view);

        // The stamp, repeated large where the case ends; the app's mark waits there meanwhile.
        var idle = kit.Image(caseCard, "StampIdle", "Shell/logo", Box.At(Anchor.Bottom, 0, 400).Square(300), Color.White.WithAlpha(0.08f));
        idle.PreserveAspect = true;
        view.stampIdle = idle.Object;
        var moment = BuildMoment(kit, root, caseCard, ctx.Get<App.AccessOptions>());
        view.stageMoment = moment;
        view.caseContent = caseContent;
        BuildCaptions(kit, caseCard, ctx.Get<App.SoundCaptions>());

        // ---- tonight's record ----
        var recordSide = Side(root, "Record");
        var recordContent = Content(recordSide, "RecordContent");
        var recordCard = CardOn(kit, recordContent, Theme.Accent);
        Line(kit, recordCard, "RecordTitle", "stage_record_title", 70, 120, 84, Theme.TextPrimary, bold: true);
        view.rows = new StageRecordRow[Rows];
        for (int i = 0; i < Rows; i++) view.rows[i] = RecordRow(kit, recordCard, i);
        view.recordEmpty = Line(kit, recordCard, "RecordEmpty", "stage_record_empty", 260, 440, 72, Theme.TextSecondary, TextAlign.MiddleCenter);
        view.recordEmpty.Wrap = true;
        var talliesTitle = Line(kit, recordCard, "TalliesTitle", "stage_tallies_title", 1100, 84, 62, Theme.TextSecondary);
        view.talliesTitle = talliesTitle.Object;
        view.tallies = new StageTallyRow[Tallies];
        for (int i = 0; i < Tallies; i++) view.tallies[i] = TallyRow(kit, recordCard, "Tally-" + i, 1190 + i * 134);
        // The guests' scoreboard, shown while party mode is on.
        var slot = recordCard.CreateChild("ScoreboardSlot");
        Top(slot, ScoreboardTop, 1824 - ScoreboardTop - 40, RowInset);
        view.scoreboard = slot;
        Line(kit, slot, "ScoreboardTitle", "stage_scoreboard_title", 0, 84, 62, Theme.TextSecondary, inset: TextInset - RowInset);
        view.scoreRows = new StageScoreRow[ScoreRows];
        for (int i = 0; i < ScoreRows; i++) view.scoreRows[i] = ScoreRow(kit, slot, i);
        slot.Hide();
        view.recordContent = recordContent;

        // ---- the summary, over both sides ----
        var summary = Content(caseSide, "Summary");
        var summaryCard = CardOn(kit, summary, Theme.Star);
        var title = Line(kit, summaryCard, "SummaryTitle", "summary_title", 90, 250, 110, Theme.Star, bold: true);
        title.Wrap = true;
        Line(kit, summaryCard, "SummaryRoundsLabel", "summary_rounds", 400, 84, 64, Theme.TextSecondary);
        view.summaryRounds = Line(kit, summaryCard, "SummaryRounds", null, 480, 230, 210, Theme.TextPrimary, bold: true);
        Line(kit, summaryCard, "SummaryHonestLabel", "summary_most_honest", 740, 84, 64, Theme.TextSecondary);
        (view.summaryHonestName, view.summaryHonestCount) = Person(kit, summaryCard, "SummaryHonest", 825, VerdictMoment.Tints[0], 70);
        Line(kit, summaryCard, "SummaryLiarLabel", "summary_biggest_liar", 1060, 84, 64, Theme.TextSecondary);
        (view.summaryLiarName, view.summaryLiarCount) = Person(kit, summaryCard, "SummaryLiar", 1145, VerdictMoment.Tints[2], 18);
        // The guests' crown, when the night had guests.
        var guesserLabel = Line(kit, summaryCard, "SummaryGuesserLabel", "summary_best_guesser", 1380, 84, 64, Theme.TextSecondary);
        (view.summaryGuesserName, view.summaryGuesserCount) = Person(kit, summaryCard, "SummaryGuesser", 1465, Theme.Star, 70);
        view.summaryGuesserLabel = guesserLabel.Object;
        summary.Hide();
        view.summarySide = summary;

        var other = Content(recordSide, "SummaryTallies");
        var otherCard = CardOn(kit, other, Theme.Star);
        Line(kit, otherCard, "SummaryTalliesTitle", "stage_tallies_title", 70, 120, 84, Theme.TextPrimary, bold: true);
        view.summaryTallies = new StageTallyRow[SummaryTallies];
        for (int i = 0; i < SummaryTallies; i++) view.summaryTallies[i] = TallyRow(kit, otherCard, "SummaryTally-" + i, 240 + i * 176, 150);
        other.Hide();
        view.summaryOther = other;

        view.caseSide = caseSide;
        view.recordSide = recordSide;
        // The flash over everything on the stage, last.
        moment.flash!.Object.SetSiblingIndex(root.ChildCount - 1);
        view.Listen(ctx.Scene.FindComponent<FingerprintEvents>()?.verdictMoment, ctx.Scene.FindComponent<VoiceEvents>()?.verdictMoment,
            ctx.Scene.FindComponent<CameraEyeScanner>()?.verdictMoment);
        ctx.Register(view);
        ctx.Objects[Name] = root;
        return view;
    }

    private static VerdictMoment BuildMoment(UiKit kit, SceneObject root, SceneObject caseCard, App.AccessOptions? access)
    {
        var flash = kit.Image(root, "stageFlash", null, Box.At(Anchor.BottomLeft).Square(0), Color.Clear);
        flash.Object.Stretch();
        flash.Object.Hide();
        var node = caseCard.CreateChild("VerdictMoment");
        node.Stretch();
        var moment = node.AddComponent<VerdictMoment>();
        var stamp = node.CreateChild("stamp");
        stamp.Place(Box.At(Anchor.Bottom, 0, 400).Sized(StampWidth, StampHeight));
        var group = stamp.AddComponent<AlphaGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var backing = kit.Image(stamp, "stampBacking", null, Box.At(Anchor.Center).Sized(StampWidth - 30, StampHeight - 30), Theme.Background.WithAlpha(0.85f));
        backing.CornerRadius = 70;
        var frame = kit.Image(stamp, "stampFrame", "Shell/verdict_frame", Box.At(Anchor.Center).Sized(StampWidth, StampHeight));
        frame.Type = ImageType.Sliced;
        frame.BorderScale = 1.6f;
        // The verdict's shape on the left, the word beside it, as on the screens' stamps.
        var mark = kit.Image(stamp, "stampMark", VerdictMoment.MarkSprites[0], Box.At(Anchor.Left, 170, 0).Square(210), Color.White);
        var word = kit.Label(stamp, "stampText", VerdictInfo.TruthKey, Box.At(Anchor.Left, 310 + 265, 0).Sized(530, StampHeight - 120),
            StampFontSize, Color.White, bold: true);
        word.Wrap = false;
        word.MinFontSize = MinText;
        stamp.Hide();
        moment.stamp = group;
        moment.stampFrame = frame;
        moment.stampText = word;
        moment.stampMark = mark;
        // A mark that did not load stays a hole in the list: the stamp then shows its word alone.
        moment.markSprites = VerdictMoment.MarkSprites.Select(name => kit.Sprite(name)!).ToArray();
        moment.access = access;
        moment.flash = flash;
        moment.stampTilt = -6f;
        return moment;
    }

    public const float CaptionHeight = 100, CaptionFontSize = 64;

    /// <summary>
    /// The sound cues' captions again at the foot of the case, under the landed stamp's tilted corners, at the room's size:
    /// whoever watches the TV reads what the sound says, not only the one holding the phone.
    /// </summary>
    private static void BuildCaptions(UiKit kit, SceneObject caseCard, App.SoundCaptions? captions)
    {
        if (captions == null) return;
        var plate = kit.Image(caseCard, "CaptionPlate", null, Box.At(Anchor.Bottom), Theme.SurfaceRaised);
        plate.Object.SetRect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-2 * RowInset, CaptionHeight));
        plate.CornerRadius = 40;
        kit.Image(plate.Object, "CaptionIcon", "Shell/sound_on", Box.At(Anchor.Left, 36 + 30, 0).Square(60), Theme.Accent);
        var text = kit.Label(plate.Object, "CaptionText", "caption_scanning", Box.At(Anchor.Center), CaptionFontSize, Theme.TextPrimary, TextAlign.MiddleLeft);
        text.Object.Stretch(136, 4, 36, 4);
        text.Wrap = false;
        text.MinFontSize = MinText;
        plate.Object.Hide();
        captions.stagePlate = plate.Object;
        captions.stageText = text;
    }

    /// <summary>Text written as typed, but in the language's font: a localised text with no keys.</summary>
    private static void Localized(Text t) => t.Object.AddComponent<I18n.LocalizeText>().format = "";

    private static SceneObject Side(SceneObject root, string name)
    {
        var side = root.CreateChild(name);
        side.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        return side;
    }

    private static SceneObject Content(SceneObject side, string name)
    {
        var o = side.CreateChild(name);
        o.Stretch();
        return o;
    }

    /// <summary>A rounded card filling the side, with a line of colour along its top.</summary>
    private static SceneObject CardOn(UiKit kit, SceneObject parent, Color edge)
    {
        var card = kit.Image(parent, "Card", null, Box.At(Anchor.Center), Theme.Surface);
        card.Object.Stretch(CardInset, CardInset, CardInset, CardInset);
        card.CornerRadius = 56;
        var bar = kit.Image(card.Object, "Edge", null, Box.At(Anchor.Top), edge);
        Top(bar.Object, 0, 12, 56);
        return card.Object;
    }

    /// <summary>Spans the parent's width less <paramref name="inset"/> each side, <paramref name="top"/> units below its top.</summary>
    private static SceneObject Top(SceneObject o, float top, float height, float inset) =>
        o.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-2 * inset, height));

    private static Text Line(UiKit kit, SceneObject parent, string name, string? key, float top, float height, float size, Color color,
        TextAlign align = TextAlign.MiddleLeft, bool bold = false, float inset = TextInset)
    {
        var t = kit.Label(parent, name, key, Box.At(Anchor.Top), size, color, align, bold);
        if (key == null) Localized(t);
        Top(t.Object, top, height, inset);
        // Shrinks for a long translation down to the room's floor, never below.
        t.MinFontSize = MathF.Min(size, MinText);
        t.Wrap = false;
        return t;
    }

    private static StageRecordRow RecordRow(UiKit kit, SceneObject card, int i)
    {
        var bg = kit.Image(card, "RecordRow-" + i, null, Box.At(Anchor.Top), Theme.SurfaceRaised);
        bg.CornerRadius = 40;
        var row = bg.Object;
        Top(row, 236 + i * 212, 200, RowInset);
        var icon = kit.Image(row, "Mode", "Menu/fingerprint", Box.At(Anchor.BottomLeft, 36 + 38, 6 + 46).Square(76), Color.White.WithAlpha(0.75f));
        icon.PreserveAspect = true;
        // The name and the verdict on the first line, the question across the second.
        var subject = kit.Label(row, "Subject", "stage_no_name", Box.At(Anchor.Center), 70, Theme.TextPrimary, TextAlign.MiddleLeft, bold: true);
        subject.Object.Stretch(36, 100, 470, 2);
        var question = kit.Label(row, "Question", null, Box.At(Anchor.Center), 62, Theme.TextSecondary, TextAlign.MiddleLeft);
        Localized(question);
        question.Object.Stretch(130, 6, 36, 100);
        foreach (var t in new[] { subject, question }) { t.Wrap = false; t.MinFontSize = MathF.Min(t.FontSize, MinText); }
        var pill = kit.Image(row, "VerdictPill", null, Box.At(Anchor.TopRight, -24 - 210, -6 - 49).Sized(420, 98), VerdictMoment.Tints[0]);
        pill.CornerRadius = 49;
        // The stamp's shape beside the word: the verdict reads without its colour.
        var mark = kit.Image(pill.Object, "Mark", VerdictMoment.MarkSprites[0], Box.At(Anchor.Left, 22 + 28, 0).Square(56), Theme.Background);
        mark.PreserveAspect = true;
        var word = kit.Label(pill.Object, "Verdict", VerdictInfo.TruthKey, Box.At(Anchor.Left, 84 + 154, 0).Sized(308, 94), 62, Theme.Background, bold: true);
        word.Wrap = false;
        word.MinFontSize = MinText;
        row.Hide();
        return new StageRecordRow { row = row, modeIcon = icon, subject = subject, question = question, verdictPill = pill, verdictMark = mark, verdictText = word };
    }

    private static StageTallyRow TallyRow(UiKit kit, SceneObject card, string name, float top, float height = 120)
    {
        var bg = kit.Image(card, name, null, Box.At(Anchor.Top), Theme.SurfaceRaised);
        bg.CornerRadius = 40;
        var row = bg.Object;
        Top(row, top, height, RowInset);
        var label = kit.Label(row, "Name", "stage_no_name", Box.At(Anchor.Center), 70, Theme.TextPrimary, TextAlign.MiddleLeft, bold: true);
        label.Object.Stretch(40, 0, 3 * 116 + 44, 0);
        label.Wrap = false;
        label.MinFontSize = MinText;
        var slot = new StageTallyRow { row = row, name = label };
        for (int k = 0; k < 3; k++)
        {
            var holder = row.CreateChild("Count-" + k);
            holder.Place(Box.At(Anchor.Right, -(24 + 52 + (2 - k) * 116), 0).Square(104));
            // The number sits on the verdict's shape: a circle for truth, a diamond for maybe, a square for lies.
            var chip = kit.Image(holder, "Shape", null, Box.At(Anchor.Center).Square(k == 1 ? 80 : k == 2 ? 96 : 104), VerdictMoment.Tints[k]);
            chip.CornerRadius = k == 0 ? 52 : k == 1 ? 8 : 14;
            if (k == 1) chip.Object.LocalRotation = new System.Numerics.Vector3(0, 0, 45);
            slot.chips[k] = chip;
            var n = kit.Label(holder, "Number", null, Box.At(Anchor.Center).Sized(92, 86), 62, Theme.Background, bold: true);
            Localized(n);
            n.Wrap = false;
            n.MinFontSize = MinText;
            slot.counts[k] = n;
        }
        row.Hide();
        return slot;
    }

    /// <summary>
    /// The guests' corner of the case: the join code with its address and an invitation, the live
    /// count of votes during a scan and who guessed right after the verdict. Hidden without party mode.
    /// </summary>
    private static void BuildGuests(UiKit kit, SceneObject card, StageView view)
    {
        var block = card.CreateChild("Guests");
        Top(block, GuestsTop, JoinCodeSide + 330, 0);
        var frame = kit.Image(block, "JoinCodeFrame", null, Box.At(Anchor.TopLeft, TextInset + JoinCodeSide / 2, -JoinCodeSide / 2).Square(JoinCodeSide), Color.White);
        frame.CornerRadius = 24;
        var codeObject = frame.Object.CreateChild("JoinCode");
        codeObject.Place(Box.At(Anchor.Center).Square(JoinCodeSide - 16));
        var code = codeObject.AddComponent<TextureView>();
        code.RaycastTarget = false;
        view.joinCode = code;
        float left = TextInset + JoinCodeSide + 40;
        Text Beside(string name, string? key, float top, float height, float size, Color color, bool bold)
        {
            var t = Line(kit, block, name, key, top, height, size, color, TextAlign.MiddleLeft, bold);
            t.Object.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(left, -top), new Vector2(-left - TextInset, height));
            t.Wrap = true;
            return t;
        }
        view.joinInvite = Beside("JoinInvite", "stage_join_invite", 0, JoinCodeSide, 64, Theme.TextSecondary, false);
        view.guessedRightTitle = Beside("GuessedRightTitle", "stage_guessed_right", 0, 160, 64, Theme.TextSecondary, false);
        view.guessedRightTitle.Alignment = TextAlign.LowerLeft;
        view.guessedRight = Beside("GuessedRight", null, 170, JoinCodeSide - 170, 62, Theme.TextPrimary, true);
        view.guessedRight.Alignment = TextAlign.UpperLeft;
        // The address wraps at its path on a narrow side, never cut.
        view.joinUrl = Line(kit, block, "JoinUrl", null, JoinCodeSide + 20, 160, 64, Theme.TextPrimary, bold: true);
        view.joinUrl.Wrap = true;
        // The live count under it, while a scan runs (the stamp takes this place after the verdict).
        view.voteCount = Line(kit, block, "VoteCount", null, JoinCodeSide + 190, 120, 90, Theme.Accent, bold: true);
        view.guestsBlock = block;
        block.Hide();
    }

    /// <summary>Where the guests' corner starts on the case card; the question above it keeps two lines.</summary>
    public const float GuestsTop = 900;

    private static StageScoreRow ScoreRow(UiKit kit, SceneObject slot, int i)
    {
        var bg = kit.Image(slot, "ScoreRow-" + i, null, Box.At(Anchor.Top), Theme.SurfaceRaised);
        bg.CornerRadius = 36;
        var row = bg.Object;
        Top(row, 96 + i * 90, 82, 0);
        var name = kit.Label(row, "Name", null, Box.At(Anchor.Center), 62, Theme.TextPrimary, TextAlign.MiddleLeft, bold: true);
        Localized(name);
        name.Object.Stretch(40, 0, 180, 0);
        var points = kit.Label(row, "Points", null, Box.At(Anchor.Right, -40 - 70, 0).Sized(140, 80), 62, Theme.Star, TextAlign.MiddleRight, bold: true);
        Localized(points);
        foreach (var t in new[] { name, points }) { t.Wrap = false; t.MinFontSize = MinText; }
        row.Hide();
        return new StageScoreRow { row = row, name = name, points = points };
    }

    private static (Text name, Text count) Person(UiKit kit, SceneObject card, string name, float top, Color tint, float corner)
    {
        var t = Line(kit, card, name + "Name", "summary_nobody", top, 180, 130, tint, bold: true);
        t.Object.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(TextInset, -top), new Vector2(-2 * TextInset - 170, 180));
        var chip = kit.Image(card, name + "Chip", null, Box.At(Anchor.TopRight, -TextInset - 70, -top - 90).Square(140), tint);
        // The verdict's shape, not its colour alone: round for truth, square for lies.
        chip.CornerRadius = corner;
        var n = kit.Label(chip.Object, "Number", null, Box.At(Anchor.Center).Sized(124, 100), 76, Theme.Background, bold: true);
        Localized(n);
        n.Wrap = false;
        n.MinFontSize = MinText;
        return (t, n);
    }
}
