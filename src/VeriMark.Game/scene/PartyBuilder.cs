/*
 * Sets up the party side of the scene in two steps. Build hangs a PartyNight, its PartyGuests and
 * a PartyMode under the managers and registers them in the context; Wire later fetches them by
 * type and hands them to the controller, the ads, the stage and the operator panel. Wire copies
 * two fields out of the controller, so ShellBuilder.WireController has to fill them first.
 */
using VeriMark.Party;
using VeriMark.Scan;

namespace VeriMark.SceneSetup;

/// <summary>
/// Tonight's record: one object beside the managers, listening to the verdict moment of every
/// scan screen. Call it after the screens are built.
/// </summary>
internal static class PartyBuilder
{
    public const string Name = "PartyNight";
    public const string GuestsName = "PartyGuests";

    public static PartyNight Build(SceneContext ctx)
    {
        // Falls back to the canvas when no builder left a "Managers" object, so a partial scene
        // still gets its record.
        var parent = ctx.Objects.TryGetValue("Managers", out var managers) ? managers : ctx.Canvas;
        var night = parent.CreateChild(Name).AddComponent<PartyNight>();
        ctx.Register(night);
        night.Listen(ctx.Scene.FindComponent<FingerprintEvents>()?.verdictMoment, ScanMode.Fingerprint);
        night.Listen(ctx.Scene.FindComponent<VoiceEvents>()?.verdictMoment, ScanMode.Voice);
        night.Listen(ctx.Scene.FindComponent<CameraEyeScanner>()?.verdictMoment, ScanMode.Eye);
        var guests = night.Object.CreateChild(GuestsName).AddComponent<PartyGuests>();
        guests.Use(ctx.OpenGuestRoom);
        ctx.Register(guests);
        var mode = parent.CreateChild(ModeName).AddComponent<PartyMode>();
        mode.guests = guests;
        ctx.Register(mode);
        return night;
    }

    public const string ModeName = "PartyMode";

    /// <summary>Party mode's hand on the cadence and the ads, and the stage; call once every builder has run.</summary>
    public static void Wire(SceneContext ctx)
    {
        var mode = ctx.Get<PartyMode>();
        var controller = ctx.Get<App.GameController>() ?? ctx.Scene.FindComponent<App.GameController>();
        if (controller != null)
        {
            controller.partyMode = mode;
            if (mode != null)
            {
                // These are one-time copies of what the controller holds now; a value wired into
                // the controller afterwards would not reach the mode.
                mode.ratePanel = controller.ratePanel;
                mode.similarGamesInterstitialScript = controller.similarGamesInterstitialScript;
            }
        }
        var ads = ctx.Scene.FindComponent<Ads.AdsMainScreen>();
        if (ads != null) ads.partyMode = mode;
        var stage = StageBuilder.Build(ctx, ctx.Get<PartyNight>());
        if (ctx.Scene.FindComponent<App.OperatorPanel>() is { } panel)
        {
            panel.partyMode = mode;
            panel.stage = stage;
            var record = ctx.Get<PartyNight>()?.Record;
            if (panel.subjectField != null && record != null)
            {
                // The record is captured once, but its Case is read on each call, so the field
                // shows the present subject even if the record has moved to another case.
                panel.subjectField.Read = () => record.Case.Subject;
                panel.subjectField.Kept = v => record.SetSubject(v);
            }
            if (panel.questionField != null && record != null)
            {
                panel.questionField.Read = () => record.Case.Question;
                panel.questionField.Kept = v => record.SetQuestion(v);
            }
        }
    }
}
