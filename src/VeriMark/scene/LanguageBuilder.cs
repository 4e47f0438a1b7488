/*
 * Assembles the language chooser in one pass and leaves it hidden. Build creates the translation
 * manager first, then the panel with its scroll view, then the LanguageManager that receives a row
 * template, the list's content object and two fonts, and last the keyboard helper that shares the
 * same panel, scroll view and Apply button. The panel is stored by name and the LanguageManager is
 * registered by type, and ShellBuilder.WireController looks both up, so Build has to run before
 * it.
 */
using System.Numerics;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>
/// The translation table's owner and the language chooser: a titled panel with a scrolling
/// list of language buttons (copied from a hidden template) and an Apply button.
/// </summary>
internal static class LanguageBuilder
{
    /// <summary>
    /// The size of one language row. The width also sets the list's side padding, so changing it
    /// keeps the rows centred.
    /// </summary>
    public const float ButtonWidth = 880, ButtonHeight = 150;

    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var canvas = ctx.Canvas;
        var fonts = ctx.Services.Fonts;

        // The table loads at creation; a manager made earlier by another builder keeps the job.
        var translations = kit.Node(canvas, "TranslationManager").AddComponent<TranslationManager>();
        // Only a manager that survived its own creation is registered, so the context does not
        // hand out a destroyed duplicate instead of the live one.
        if (!translations.IsDestroyed) ctx.Register(translations);

        var panel = kit.Panel(canvas, "ChooseLanguagePanel", Theme.Background);
        ctx.Objects["ChooseLanguagePanel"] = panel;

        kit.Image(panel, "GlobeIcon", "Language/globe", 0.5f, 1, 0, -190, 150, 150, Theme.Accent);
        var title = kit.Label(panel, "TitleText", "language_title", 0.5f, 1, 0, -330, 900, 100, size: 64, bold: true);
        title.MinFontSize = 36;
        kit.Image(panel, "TitleUnderline", null, 0.5f, 1, 0, -395, 120, 6, Theme.Accent);

        // The scrolling list between the title and the Apply button.
        var viewport = panel.CreateChild("LanguageScroll");
        // The insets 370 (bottom) and 440 (top) are repeated as the positions of the two fades
        // below; move them together or the fades leave the list's edges.
        viewport.Stretch(0, 370, 0, 440);
        var scroll = viewport.AddComponent<ScrollView>();
        // Alpha 0 keeps this image invisible; it gives the viewport a surface that a drag can land
        // on between the rows.
        var hitArea = viewport.AddComponent<Image>();
        hitArea.Color = new Color(0, 0, 0, 0);
        var content = viewport.CreateChild("Content");
        // Hangs the content from the viewport's top edge. The anchors span the full width, so a
        // size of 0 adds nothing to it, and the height starts at 0 and is left to the layout and
        // the SizeFitter.
        content.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = 22;
        layout.PaddingTop = 10;
        layout.PaddingBottom = 30;
        // Centres the rows on a 1080-wide canvas: (1080 - 880) / 2 leaves 100 on each side.
        layout.PaddingSide = (1080 - ButtonWidth) / 2;
        content.AddComponent<SizeFitter>();
        scroll.Content = content;

        // The template is a child of the panel and not of the content, so the hidden row takes no
        // place in the list.
        var template = BuildTemplate(kit, panel);

        // Fade at the list's edges so the cut-off rows read as "more below".
        kit.Image(panel, "ListFadeTop", "Language/fade-top", 0.5f, 1, 0, -440, 1080, 40, Theme.Background).Object.SetRect(
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(0, 40));
        // SetRect replaces the placement given to kit.Image, so this fade starts at 370, the
        // viewport's bottom inset, and reaches 60 upward from its bottom pivot.
        kit.Image(panel, "ListFadeBottom", "Language/fade-bottom", 0.5f, 0, 0, 300, 1080, 60, Theme.Background).Object.SetRect(
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 370), new Vector2(0, 60));

        var manager = kit.Node(canvas, "LanguageManager").AddComponent<LanguageManager>();
        manager.languageButtonTemplate = template;
        manager.contentParent = content;
        // Without a font service both fonts are simply null.
        manager.defaultFont = fonts?.Get(FontNames.Default);
        manager.russianFont = fonts?.Get(FontNames.Russian);
        ctx.Register(manager);

        // The manager must exist by now, because its OnApply is bound as the handler here.
        var apply = kit.Button(panel, "OnApplyButton", null, 0.5f, 0, 0, 265, 760, 150, manager.OnApply, Theme.Accent);
        apply.GetComponent<Image>().CornerRadius = 75;
        var applyText = kit.Label(apply.Object, "ApplyText", "language_apply", 0.5f, 0.5f, 0, 0, 680, 120, size: 56, color: Theme.Background, bold: true);
        manager.ownTexts = new[] { title.GetComponent<LocalizeText>(), applyText.GetComponent<LocalizeText>() };

        // Arrow keys and Enter on the desktop.
        var keyboard = manager.Object.AddComponent<LanguageKeyboard>();
        keyboard.manager = manager;
        keyboard.panel = panel;
        keyboard.scroll = scroll;
        keyboard.applyButton = apply;

        // The chooser opens on the first run or from the settings; the controller shows it.
        panel.Hide();
    }

    /// <summary>
    /// Builds one row in its unselected look and returns it hidden. The LanguageManager gets only
    /// this root object, so the border, flag, caption and rings are reachable only through it.
    /// </summary>
    private static SceneObject BuildTemplate(UiKit kit, SceneObject panel)
    {
        // The template has no click handler; each copy needs its own.
        var button = kit.Button(panel, "LanguageButtonTemplate", null, 0.5f, 0.5f, 0, 0, ButtonWidth, ButtonHeight, null, Theme.Surface);
        button.GetComponent<Image>().CornerRadius = 28;
        var o = button.Object;

        var border = kit.Image(o, "SelectedBorder", "Language/selected-border", 0.5f, 0.5f, 0, 0, ButtonWidth, ButtonHeight, Theme.Accent);
        border.Object.Stretch();
        border.Object.Hide();

        var flagFrame = kit.Image(o, "FlagFrame", null, 0, 0.5f, 48, 0, 132, 92, Theme.SurfaceRaised);
        // Frame and flag are both placed by their left edge: the frame covers 40 to 172 and the
        // flag 46 to 166, which leaves a rim of 6 on each side, as do the heights 92 and 80.
        flagFrame.Object.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(132, 92));
        flagFrame.CornerRadius = 10;
        var flag = kit.Image(o, "FlagImage", null, 0, 0.5f, 46, 0, 120, 80);
        flag.Object.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(120, 80));
        flag.PreserveAspect = true;

        var text = kit.Label(o, "LanguageText", null, 0, 0.5f, 210, 0, 520, 110, size: 54, align: TextAlign.MiddleLeft);
        // The caption runs from 210 to 730 of the row's 880, short of the radio rings at the
        // right.
        text.Object.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(520, 110));

        var ring = kit.Image(o, "RadioRing", "Language/radio-ring", 1, 0.5f, -90, 0, 64, 64, Theme.TextSecondary);
        // Same place and size as the plain ring, so showing it covers that one and nothing has to
        // be swapped.
        var selectedRing = kit.Image(o, "SelectedRadioRing", "Language/radio-selected", 1, 0.5f, -90, 0, 64, 64, Theme.Accent);
        selectedRing.Object.Hide();

        o.Hide();
        return o;
    }
}
