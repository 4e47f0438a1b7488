/*
 * Turns the choice of a menu item into animations that run side by side: the highlight moves to
 * the button, the new caption fades in while the old one fades out, and the two screens slide.
 * OnMenuItemSelected starts them and tells the controller the new index at once, whereas
 * currentButtonIndex follows when the slide ends. The arrays buttons, menuItems and screens share
 * one index, so their orders must agree. Each animation advances once a frame by elapsed time over
 * transitionDuration.
 */
using System.Numerics;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// The bottom menu: slides the highlight to the chosen item, shows its caption, hides the
/// previous one, swipes the scan screens and tells the controller which screen is shown.
/// </summary>
public class HorizontalMenuScript : Component
{
    public SceneObject background;
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    public SceneObject[] menuItems = Array.Empty<SceneObject>();
    public SceneObject previouslySelectedItem;
    public float transitionDuration = 0.35f;
    public SceneObject[] screens = Array.Empty<SceneObject>();
    public int currentButtonIndex;

    public override void Start()
    {
        // Gives the first selection a caption to hide; an item that was already assigned is kept.
        if (previouslySelectedItem == null && menuItems.Length > 0) previouslySelectedItem = menuItems[0];
    }

    public void OnMenuItemSelected(int buttonIndex)
    {
        if (buttonIndex == currentButtonIndex) return;

        var item = menuItems[buttonIndex];
        var targetRect = buttons[buttonIndex];

        for (int i = 0; i < menuItems.Length; i++)
        {
            var m = menuItems[i];
            // Every menu item must have its icon, with an Image, as child 0 and its caption as
            // child 1.
            var caption = m.GetChild(1);
            var icon = m.GetChild(0).GetComponent<Image>();
            if (m == item)
                StartSequence(AnimateButtonContent(m, icon.Object, caption, true));
            else if (previouslySelectedItem != null && m == previouslySelectedItem)
                StartSequence(AnimateButtonContent(m, icon.Object, caption, false));
        }

        StartSequence(AnimateBackground(targetRect));
        // Set after the loop, which still needs the old item to know whose caption to hide.
        previouslySelectedItem = item;
        StartSequence(SwipeTransition(buttonIndex));
        GameController.Instance.SetCurrentScreen(buttonIndex);
    }

    private IEnumerator<Wait> AnimateBackground(SceneObject targetRect)
    {
        var start = background.WorldPosition;
        var target = targetRect.WorldPosition;
        float elapsed = 0f;
        while (elapsed < transitionDuration)
        {
            elapsed += Time.DeltaF;
            float t = Math.Clamp(elapsed / transitionDuration, 0f, 1f);
            background.WorldPosition = start + (target - start) * t;
            yield return Wait.NextFrame;
        }
        // Also covers a duration of zero, where the loop never runs and nothing is divided by it.
        background.WorldPosition = target;
    }

    private IEnumerator<Wait> AnimateButtonContent(SceneObject button, SceneObject iconRect, SceneObject textRect, bool showText)
    {
        float elapsed = 0f;
        float w = textRect.SizeDelta.X;
        float startX = iconRect.AnchoredPosition.X;
        // The icon makes room for half the caption's width: with w = 40 it goes to 5.5 when the
        // caption shows and to 45.5 when it hides.
        float targetX = showText ? 25.5f - w / 2f : 25.5f + w / 2f;
        var group = textRect.GetComponent<AlphaGroup>() ?? textRect.AddComponent<AlphaGroup>();
        // Fading starts from the present alpha, so a caption that is already partly faded does not
        // jump.
        float startAlpha = group.Alpha;
        float targetAlpha = showText ? 1f : 0f;

        while (elapsed < transitionDuration)
        {
            elapsed += Time.DeltaF;
            float t = Math.Clamp(elapsed / transitionDuration, 0f, 1f);
            iconRect.AnchoredPosition = new Vector2(startX + (targetX - startX) * t, iconRect.AnchoredPosition.Y);
            group.Alpha = startAlpha + (targetAlpha - startAlpha) * t;
            yield return Wait.NextFrame;
        }

        iconRect.AnchoredPosition = new Vector2(targetX, iconRect.AnchoredPosition.Y);
        group.Alpha = targetAlpha;
        textRect.SetActive(showText);
        LayoutRebuilder.ForceRebuildLayoutImmediate(textRect);
        LayoutRebuilder.ForceRebuildLayoutImmediate(button);
    }

    private IEnumerator<Wait> SwipeTransition(int newScreenIndex)
    {
        var outgoing = screens[currentButtonIndex];
        var incoming = screens[newScreenIndex];
        // A screen another part has not built yet is simply not moved.
        float width = outgoing != null ? outgoing.Width : incoming?.Width ?? 0f;
        // The slide covers one screen width plus a gap of 25. With a width of 1080, going from
        // index 0 to 2 starts the incoming screen at 1105 and ends the outgoing one at -1105;
        // going back mirrors the signs.
        float W = width + 25f;
        var outgoingStart = outgoing?.AnchoredPosition ?? Vector2.Zero;
        var incomingStart = newScreenIndex > currentButtonIndex ? new Vector2(W, 0) : new Vector2(-W, 0);
        if (incoming != null) incoming.AnchoredPosition = incomingStart;
        float elapsed = 0f;

        while (elapsed < transitionDuration)
        {
            elapsed += Time.DeltaF;
            float t = Math.Clamp(elapsed / transitionDuration, 0f, 1f);
            var exitPoint = newScreenIndex > currentButtonIndex ? new Vector2(-W, 0) : new Vector2(W, 0);
            if (outgoing != null) outgoing.AnchoredPosition = outgoingStart + (exitPoint - outgoingStart) * t;
            if (incoming != null) incoming.AnchoredPosition = incomingStart + (Vector2.Zero - incomingStart) * t;
            yield return Wait.NextFrame;
        }

        var exit = newScreenIndex > currentButtonIndex ? new Vector2(-W, 0) : new Vector2(W, 0);
        if (outgoing != null) outgoing.AnchoredPosition = exit;
        if (incoming != null) incoming.AnchoredPosition = Vector2.Zero;
        // Changed last, because the slide's direction is worked out from the old index on every
        // frame and once more after the loop.
        currentButtonIndex = newScreenIndex;
    }
}
