/*
 * Builds the language chooser and wires up the objects that run it. It makes no language rows
 * itself: LanguageManager receives a hidden template button, the empty scrolling column to fill,
 * two fonts and the panel's own localised texts. The order of steps matters, because the Apply
 * button binds manager.OnApply and so needs the manager first, and the keyboard and opening-scroll
 * helpers then need the manager, the scroll view or the button. The panel is hidden once
 * everything is connected.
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
    /// The template takes both sizes and the column's side padding is derived from the width, so
    /// rows stay centred when it changes: (1080 - 880) / 2 leaves 100 units on either side.
    /// </summary>
    public const float ButtonWidth = 880, ButtonHeight = 150;

    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var canvas = ctx.Canvas;
        var fonts = ctx.Services.Fonts;

        // The table loads at creation; a manager made earlier by another builder keeps the job.
        var translations = kit.Node(canvas, "TranslationManager").AddComponent<TranslationManager>();
        // A destroyed duplicate is kept out of the context, so lookups are not handed a dead
        // manager.
        if (!translations.IsDestroyed) ctx.Register(translations);

        var panel = kit.Panel(canvas, "ChooseLanguagePanel", Theme.Background);
        ctx.Objects["ChooseLanguagePanel"] = panel;

        kit.Image(panel, "GlobeIcon", "Language/globe", Box.At(Anchor.Top, 0, -190).Square(150), Theme.Accent);
        var title = kit.Label(panel, "TitleText", "language_title", Box.At(Anchor.Top, 0, -330).Sized(900, 100), size: 64, bold: true);
        title.MinFontSize = 36;
        kit.Image(panel, "TitleUnderline", null, Box.At(Anchor.Top, 0, -395).Sized(120, 6), Theme.Accent);

        // The scrolling list between the title and the Apply button.
        var viewport = panel.CreateChild("LanguageScroll");
        // The list ends 370 above the panel's bottom and 440 below its top. The two fades are
        // placed with the same numbers, so change them together.
        viewport.Stretch(0, 370, 0, 440);
        var scroll = viewport.AddComponent<ScrollView>();
        var hitArea = viewport.AddComponent<Image>();
        // Fully transparent: it draws nothing and gives the viewport a surface for touches that
        // land between rows.
        hitArea.Color = new Color(0, 0, 0, 0);
        var content = viewport.CreateChild("Content");
        // Anchored across the viewport's top edge with the pivot on top, so the column grows
        // downward from the first row. The height starts at 0 and is left to the SizeFitter.
        content.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = 22;
        // The first and last rows start clear of the edge fades.
        layout.PaddingTop = 46;
        // The fades are 40 units high at the top and 60 at the bottom, so paddings of 46 and 66
        // leave 6 units clear at either end.
        layout.PaddingBottom = 66;
        layout.PaddingSide = (1080 - ButtonWidth) / 2;
        content.AddComponent<SizeFitter>();
        scroll.Content = content;

        // The template hangs on the panel, not on the content, so the vertical layout does not
        // give it a place in the list.
        var template = BuildTemplate(kit, panel);

        // Fade at the list's edges so the cut-off rows read as "more below".
        kit.Image(panel, "ListFadeTop", "Language/fade-top", Box.At(Anchor.Top, 0, -440).Sized(1080, 40), Theme.Background).Object.SetRect(
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(0, 40));
        // SetRect decides the final place, not the Box: a strip across the full width whose lower
        // edge is at 370, where the list ends. The fades are made after the list so that they draw
        // over its rows.
        kit.Image(panel, "ListFadeBottom", "Language/fade-bottom", Box.At(Anchor.Bottom, 0, 300).Sized(1080, 60), Theme.Background).Object.SetRect(
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 370), new Vector2(0, 60));

        var manager = kit.Node(canvas, "LanguageManager").AddComponent<LanguageManager>();
        manager.languageButtonTemplate = template;
        manager.contentParent = content;
        // Without a font service both font fields stay null.
        manager.defaultFont = fonts?.Get(FontNames.Default);
        manager.russianFont = fonts?.Get(FontNames.Russian);
        ctx.Register(manager);

        // Centred at 265 and 150 high, the button reaches up to 340, which is 30 below the list's
        // edge. FocusBuilder finds it by this name for the starting focus.
        var apply = kit.Button(panel, "OnApplyButton", null, Box.At(Anchor.Bottom, 0, 265).Sized(760, 150), manager.OnApply, Theme.Accent);
        apply.GetComponent<Image>()!.CornerRadius = 75;
        var applyText = kit.Label(apply.Object, "ApplyText", "language_apply", Box.At(Anchor.Center).Sized(680, 120), size: 56, color: Theme.Background, bold: true);
        manager.ownTexts = new[] { title.GetComponent<LocalizeText>(), applyText.GetComponent<LocalizeText>() };

        // Arrow keys and Enter on the desktop.
        var keyboard = manager.Object.AddComponent<LanguageKeyboard>();
        // The keyboard component sits on the manager's node, outside the panel that gets hidden,
        // and so needs the panel passed in.
        keyboard.manager = manager;
        keyboard.panel = panel;
        keyboard.scroll = scroll;
        keyboard.applyButton = apply;
        var reveal = panel.AddComponent<ChooserOpenScroll>();
        reveal.manager = manager;
        reveal.scroll = scroll;

        // The chooser opens on the first run or from the settings; the controller shows it.
        panel.Hide();
    }

    private static SceneObject BuildTemplate(UiKit kit, SceneObject panel)
    {
        var button = kit.Button(panel, "LanguageButtonTemplate", null, Box.At(Anchor.Center).Sized(ButtonWidth, ButtonHeight), onClick: null, Theme.Surface);
        button.GetComponent<Image>()!.CornerRadius = 28;
        var o = button.Object;

        var border = kit.Image(o, "SelectedBorder", "Language/selected-border", Box.At(Anchor.Center).Sized(ButtonWidth, ButtonHeight), Theme.Accent);
        border.Object.Stretch();
        border.Object.Hide();

        var flagFrame = kit.Image(o, "FlagFrame", null, Box.At(Anchor.Left, 48, 0).Sized(132, 92), Theme.SurfaceRaised);
        // With the pivot on the left edge, x is where the box begins. The frame starts at 40 and
        // is 132 wide, the flag starts at 46 and is 120 wide, which leaves a 6-unit rim around the
        // flag.
        flagFrame.Object.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(132, 92));
        flagFrame.CornerRadius = 10;
        var flag = kit.Image(o, "FlagImage", null, Box.At(Anchor.Left, 46, 0).Sized(120, 80));
        flag.Object.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(120, 80));
        flag.PreserveAspect = true;

        var text = kit.Label(o, "LanguageText", null, Box.At(Anchor.Left, 210, 0).Sized(520, 110), size: 54, align: TextAlign.MiddleLeft);
        // The name runs from 210 to 730; the radio ring, centred 90 from the right of an 880
        // button, begins at 758. A wider name box would run into it.
        text.Object.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(520, 110));

        var ring = kit.Image(o, "RadioRing", "Language/radio-ring", Box.At(Anchor.Right, -90, 0).Square(64), Theme.TextSecondary);
        var selectedRing = kit.Image(o, "SelectedRadioRing", "Language/radio-selected", Box.At(Anchor.Right, -90, 0).Square(64), Theme.Accent);
        // Both rings share one place, and the selected one starts hidden like the border, so a
        // fresh template looks unselected.
        selectedRing.Object.Hide();

        o.Hide();
        return o;
    }
}
