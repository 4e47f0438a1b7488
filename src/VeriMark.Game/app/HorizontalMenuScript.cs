using System.Numerics;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// The bottom menu: slides the highlight to the chosen item, shows its caption, hides the
/// previous one, swipes the scan screens and tells the controller which screen is shown.
/// </summary>
public class HorizontalMenuScript : Component
{
    public SceneObject background = null!;
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    public SceneObject[] menuItems = Array.Empty<SceneObject>();
    public SceneObject? previouslySelectedItem;
    public float transitionDuration = 0.35f;
    public SceneObject[] screens = Array.Empty<SceneObject>();
    public int currentButtonIndex;

    /// <summary>The player's options: with reduced motion the swipes ease in and out instead of starting and stopping at full speed.</summary>
    public AccessOptions? access;

    /// <summary>The index the menu shows: set at once by a selection, while a swipe may still run.</summary>
    public int selectedIndex;

    // The running animations, so a later selection takes the screens, the highlight and a
    // caption over from where they are instead of fighting the earlier animation frame by frame.
    private Sequence? _swipe, _background;
    private readonly Dictionary<SceneObject, Sequence> _contents = new();

    public override void Start()
    {
        if (previouslySelectedItem == null && menuItems.Length > 0) previouslySelectedItem = menuItems[0];
        if (_swipe == null) selectedIndex = currentButtonIndex;
    }

    public void OnMenuItemSelected(int buttonIndex)
    {
        // Compared with what the menu shows, not with the last finished swipe: a second choice
        // during a swipe (a quick tap, or a refused permission sending the user back) still counts.
        if (buttonIndex == selectedIndex) return;

        var item = menuItems[buttonIndex];
        var targetRect = buttons[buttonIndex];

        for (int i = 0; i < menuItems.Length; i++)
        {
            var m = menuItems[i];
            var caption = m.GetChild(1);
            var icon = m.GetChild(0);
            if (m == item)
                StartContent(m, AnimateButtonContent(m, icon, caption, true));
            else if (previouslySelectedItem != null && m == previouslySelectedItem)
                StartContent(m, AnimateButtonContent(m, icon, caption, false));
        }

        StopSequence(_background);
        _background = StartSequence(AnimateBackground(targetRect));
        previouslySelectedItem = item;
        selectedIndex = buttonIndex;
        bool takeOver = _swipe is { IsFinished: false };
        StopSequence(_swipe);
        _swipe = StartSequence(takeOver ? TakeOverSwipe(buttonIndex) : SwipeTransition(buttonIndex));
        GameController.Of(Scene)?.SetCurrentScreen(buttonIndex);
    }

    /// <summary>How far an animation is after <paramref name="elapsed"/> seconds, from 0 to 1.</summary>
    private float Progress(float elapsed)
    {
        float t = Math.Clamp(elapsed / transitionDuration, 0f, 1f);
        return access != null && access.ReduceMotion ? t * t * (3 - 2 * t) : t;
    }

    private void StartContent(SceneObject item, IEnumerator<Wait> routine)
    {
        if (_contents.TryGetValue(item, out var running)) StopSequence(running);
        _contents[item] = StartSequence(routine);
    }

    private IEnumerator<Wait> AnimateBackground(SceneObject targetRect)
    {
        var start = background.WorldPosition;
        var target = targetRect.WorldPosition;
        float elapsed = 0f;
        while (elapsed < transitionDuration)
        {
            elapsed += Time?.DeltaF ?? 0;
            float t = Progress(elapsed);
            background.WorldPosition = start + (target - start) * t;
            yield return Wait.NextFrame;
        }
        background.WorldPosition = target;
    }

    private IEnumerator<Wait> AnimateButtonContent(SceneObject button, SceneObject iconRect, SceneObject textRect, bool showText)
    {
        float elapsed = 0f;
        float w = textRect.SizeDelta.X;
        float startX = iconRect.AnchoredPosition.X;
        float targetX = showText ? 25.5f - w / 2f : 25.5f + w / 2f;
        var group = textRect.GetComponent<AlphaGroup>() ?? textRect.AddComponent<AlphaGroup>();
        float startAlpha = group.Alpha;
        float targetAlpha = showText ? 1f : 0f;

        while (elapsed < transitionDuration)
        {
            elapsed += Time?.DeltaF ?? 0;
            float t = Progress(elapsed);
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
        float W = width + 25f;
        var outgoingStart = outgoing?.AnchoredPosition ?? Vector2.Zero;
        var incomingStart = newScreenIndex > currentButtonIndex ? new Vector2(W, 0) : new Vector2(-W, 0);
        if (incoming != null) incoming.AnchoredPosition = incomingStart;
        float elapsed = 0f;

        while (elapsed < transitionDuration)
        {
            elapsed += Time?.DeltaF ?? 0;
            float t = Progress(elapsed);
            var exitPoint = newScreenIndex > currentButtonIndex ? new Vector2(-W, 0) : new Vector2(W, 0);
            if (outgoing != null) outgoing.AnchoredPosition = outgoingStart + (exitPoint - outgoingStart) * t;
            if (incoming != null) incoming.AnchoredPosition = incomingStart + (Vector2.Zero - incomingStart) * t;
            yield return Wait.NextFrame;
        }

        var exit = newScreenIndex > currentButtonIndex ? new Vector2(-W, 0) : new Vector2(W, 0);
        if (outgoing != null) outgoing.AnchoredPosition = exit;
        if (incoming != null) incoming.AnchoredPosition = Vector2.Zero;
        currentButtonIndex = newScreenIndex;
    }

    /// <summary>
    /// A swipe that replaces one still running: every screen in view leaves from where it is
    /// (to the left when it comes before the new one, to the right after it), and the new one
    /// comes in from where it is, or from the side it lies on, so exactly one screen ends at (0, 0).
    /// </summary>
    private IEnumerator<Wait> TakeOverSwipe(int newScreenIndex)
    {
        var incoming = screens[newScreenIndex];
        float width = 0;
        foreach (var s in screens) if (s != null) { width = s.Width; break; }
        float W = width + 25f;

        // The screen most in view decides which side a screen out of view enters from.
        int nearest = -1;
        for (int i = 0; i < screens.Length; i++)
        {
            if (i == newScreenIndex || screens[i] == null) continue;
            if (nearest < 0 || Math.Abs(screens[i].AnchoredPosition.X) < Math.Abs(screens[nearest].AnchoredPosition.X)) nearest = i;
        }

        var leaving = new List<(SceneObject screen, Vector2 start, Vector2 exit)>();
        for (int i = 0; i < screens.Length; i++)
        {
            var s = screens[i];
            if (s == null || i == newScreenIndex || !InView(s, W)) continue;
            leaving.Add((s, s.AnchoredPosition, new Vector2(i < newScreenIndex ? -W : W, 0)));
        }
        var incomingStart = Vector2.Zero;
        if (incoming != null)
        {
            if (!InView(incoming, W))
                incoming.AnchoredPosition = new Vector2(nearest >= 0 && newScreenIndex < nearest ? -W : W, 0);
            incomingStart = incoming.AnchoredPosition;
        }

        float elapsed = 0f;
        while (elapsed < transitionDuration)
        {
            elapsed += Time?.DeltaF ?? 0;
            float t = Progress(elapsed);
            foreach (var (s, start, exit) in leaving) s.AnchoredPosition = start + (exit - start) * t;
            if (incoming != null) incoming.AnchoredPosition = incomingStart + (Vector2.Zero - incomingStart) * t;
            yield return Wait.NextFrame;
        }

        foreach (var (s, _, exit) in leaving) s.AnchoredPosition = exit;
        if (incoming != null) incoming.AnchoredPosition = Vector2.Zero;
        currentButtonIndex = newScreenIndex;
    }

    private static bool InView(SceneObject screen, float W)
    {
        var p = screen.AnchoredPosition;
        return Math.Abs(p.X) < W - 0.5f && Math.Abs(p.Y) < screen.Height;
    }
}
