/*
 * Checks how the bottom menu swaps screens, captions, icons and the highlight behind the selected
 * item when a selection comes from a call, a tap or a key. MenuFixture starts the scene as a
 * returning user on screen 0. A selection works in two stages: selectedIndex and the controller's
 * currentScreen change inside the call, while currentButtonIndex and the caption visibility follow
 * when the animation ends. Tests therefore check some values right after the call and the rest
 * after Settle, which runs 0.6 s of frames.
 */
using System.Numerics;
using VeriMark.App;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.App;

public class MenuTests
{
    /// <summary>
    /// Animated positions and alphas are floats, so they are compared within this distance; values
    /// that must not move at all are compared exactly.
    /// </summary>
    private const float Tol = 0.01f;

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tol, expected + Tol);
    private static void Near(Vector2 expected, Vector2 actual) { Near(expected.X, actual.X); Near(expected.Y, actual.Y); }

    /// <summary>
    /// Selecting the item already shown must return before it touches anything, so the test plants
    /// values that a running selection would overwrite.
    /// </summary>
    [Fact]
    public void SelectingTheShownItemDoesNothing()
    {
        using var app = MenuFixture.Start();
        var menu = app.Menu();
        GameController.Of(app.Scene).currentScreen = 7; // would be overwritten by any call
        var pill = menu.background.WorldPosition;
        var icon = menu.Icon(0).AnchoredPosition;
        var group = menu.Caption(0).GetComponent<AlphaGroup>();
        group.Alpha = 0.5f; // an animation would drive it to 1

        menu.OnMenuItemSelected(0);
        app.Settle();

        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(icon, menu.Icon(0).AnchoredPosition);
        Assert.Equal(7, GameController.Of(app.Scene).currentScreen);
        Assert.Equal(pill, menu.background.WorldPosition);
        Assert.Equal(Vector2.Zero, menu.screens[0].AnchoredPosition);
        Assert.True(menu.Caption(0).ActiveSelf);
    }

    /// <summary>
    /// Follows one swipe from screen 0 to screen 2 through three moments: right after the call,
    /// part way, and at rest. Item 1 lies between the two and must not take part.
    /// </summary>
    [Fact]
    public void FirstSelectionOfTheEyeItemFromTheStartState()
    {
        using var app = MenuFixture.Start();
        var menu = app.Menu();
        // Sizes and positions are read before the call, because the first animation step already
        // runs inside it.
        float w0 = menu.Caption(0).SizeDelta.X, w2 = menu.Caption(2).SizeDelta.X;
        // Neighbouring screens are one screen width plus a gap of 25 apart, so this is how far a
        // swipe travels.
        float W = menu.screens[0].Width + 25;
        var icon1 = menu.Icon(1).AnchoredPosition;
        var screen1 = menu.screens[1].AnchoredPosition;
        float alpha1 = menu.Caption(1).GetComponent<AlphaGroup>().Alpha;
        var target = menu.buttons[2].WorldPosition;

        menu.OnMenuItemSelected(2);

        // The controller hears of it inside the call, before any animation frame has passed.
        Assert.Equal(2, GameController.Of(app.Scene).currentScreen);
        // Still the old index: it changes only when the swipe has ended.
        Assert.Equal(0, menu.currentButtonIndex);
        Assert.Same(menu.menuItems[2], menu.previouslySelectedItem);
        // The first step already ran: the incoming screen starts from the right, the outgoing one leaves left.
        float t1 = (float)app.Scene.Time.Delta / menu.transitionDuration;
        // The swipe is linear: with t1 = 0.1 the incoming screen would be at 0.9 W and the
        // outgoing one at -0.1 W, so they stay W apart.
        Near(new Vector2(W * (1 - t1), 0), menu.screens[2].AnchoredPosition);
        Near(new Vector2(-W * t1, 0), menu.screens[0].AnchoredPosition);

        app.Driver.Frames(10);
        // Half way: the old caption fades while still shown; the new one stays hidden while its alpha rises.
        var fading = menu.Caption(0).GetComponent<AlphaGroup>().Alpha;
        Assert.InRange(fading, 0.05f, 0.95f);
        Assert.True(menu.Caption(0).ActiveSelf);
        Assert.False(menu.Caption(2).ActiveSelf);
        Assert.Equal(0, menu.currentButtonIndex);

        app.Settle();

        // An icon shifts by its caption's full width between the two states, half to either side
        // of 25.5. A caption 100 wide gives 75.5 when unselected and -24.5 when selected.
        Near(25.5f + w0 / 2, menu.Icon(0).AnchoredPosition.X);
        Near(0, menu.Caption(0).GetComponent<AlphaGroup>().Alpha);
        Assert.False(menu.Caption(0).ActiveSelf);
        Near(25.5f - w2 / 2, menu.Icon(2).AnchoredPosition.X);
        Near(1, menu.Caption(2).GetComponent<AlphaGroup>().Alpha);
        Assert.True(menu.Caption(2).ActiveSelf);
        // Item 1 is left alone.
        Assert.Equal(icon1, menu.Icon(1).AnchoredPosition);
        Assert.False(menu.Caption(1).ActiveSelf);
        Assert.Equal(alpha1, menu.Caption(1).GetComponent<AlphaGroup>().Alpha);
        // The pill moved to the third target, the screens swapped, the middle screen did not move.
        Assert.Equal(target, menu.background.WorldPosition);
        Near(new Vector2(-W, 0), menu.screens[0].AnchoredPosition);
        Near(Vector2.Zero, menu.screens[2].AnchoredPosition);
        Assert.Equal(screen1, menu.screens[1].AnchoredPosition);
        Assert.Equal(2, menu.currentButtonIndex);
    }

    /// <summary>
    /// The direction depends on the order of the indexes: going to a lower one mirrors the swipe,
    /// so screen 2 ends at +W here, where screen 0 ended at -W on the way out.
    /// </summary>
    [Fact]
    public void GoingBackFromTheEyeScreenSlidesToTheRight()
    {
        using var app = MenuFixture.Start();
        var menu = app.Menu();
        float W = menu.screens[0].Width + 25;
        menu.OnMenuItemSelected(2);
        app.Settle();

        menu.OnMenuItemSelected(0);
        Assert.Equal(0, GameController.Of(app.Scene).currentScreen);
        // Screen 0 enters from the left, screen 2 leaves to the right.
        Assert.InRange(menu.screens[0].AnchoredPosition.X, -W, -W * 0.5f);
        // The lower bound of 0.1 proves that the outgoing screen has already moved in the right
        // direction inside the call.
        Assert.InRange(menu.screens[2].AnchoredPosition.X, 0.1f, W * 0.5f);
        app.Settle();

        Near(new Vector2(W, 0), menu.screens[2].AnchoredPosition);
        Near(Vector2.Zero, menu.screens[0].AnchoredPosition);
        Assert.Equal(0, menu.currentButtonIndex);
        Assert.True(menu.Caption(0).ActiveSelf);
        Assert.False(menu.Caption(2).ActiveSelf);
    }

    /// <summary>
    /// The fade needs an AlphaGroup on the caption, and the selection adds one if it is missing.
    /// </summary>
    [Fact]
    public void ACaptionWithoutGroupAlphaGetsOne()
    {
        using var app = MenuFixture.Start();
        var menu = app.Menu();
        var caption = menu.Caption(1);
        app.Scene.Destroy(caption.GetComponent<AlphaGroup>());
        Assert.Null(caption.GetComponent<AlphaGroup>());

        menu.OnMenuItemSelected(1);
        var added = caption.GetComponent<AlphaGroup>();
        Assert.NotNull(added);
        app.Settle();

        // The same instance must still be there after the fade; one added per animation step would
        // lose the progress made so far.
        Assert.Same(added, caption.GetComponent<AlphaGroup>());
        Assert.Equal(1f, added.Alpha);
        Assert.True(caption.ActiveSelf);
    }

    /// <summary>
    /// A new selection may arrive while a swipe is running. In the case (2, 0) currentButtonIndex
    /// is still 0 when item 0 is chosen, yet the call must not be ignored as a selection of the
    /// shown item.
    /// </summary>
    [Theory]
    [InlineData(2, 1)] // the eye, then the voice item: a third screen takes over
    [InlineData(2, 0)] // the eye, then back to the fingerprint screen being left
    [InlineData(1, 2)]
    public void ASelectionDuringARunningSwipeTakesTheScreensOverFromWhereTheyAre(int first, int second)
    {
        using var app = MenuFixture.Start();
        var menu = app.Menu();
        menu.OnMenuItemSelected(first);
        // Few enough frames that the first swipe is still under way.
        app.Driver.Frames(5);

        // ToArray takes the positions now; a lazy query would read them after the second selection
        // and compare them with themselves.
        var before = menu.screens.Select(s => s.AnchoredPosition).ToArray();
        menu.OnMenuItemSelected(second);
        Assert.Equal(second, GameController.Of(app.Scene).currentScreen);
        Assert.Equal(second, menu.selectedIndex);
        Assert.Same(menu.menuItems[second], menu.previouslySelectedItem);
        // Nothing jumps: the first step moves every screen a little from where it was.
        for (int i = 0; i < 3; i++)
            Assert.InRange(Vector2.Distance(before[i], menu.screens[i].AnchoredPosition), 0f, menu.screens[0].Width / 4);

        app.Settle();
        Assert.Equal(second, menu.currentButtonIndex);
        for (int i = 0; i < 3; i++)
        {
            // Within half a unit of the origin counts as being there. Exactly one screen may be,
            // or two would lie on top of each other.
            bool atOrigin = menu.screens[i].AnchoredPosition.LengthSquared() < 0.25f;
            Assert.Equal(i == second, atOrigin);
        }
        for (int i = 0; i < 3; i++) Assert.Equal(i == second, menu.Caption(i).ActiveSelf);
    }

    [Fact]
    public void TappingAnItemSelectsIt()
    {
        using var app = MenuFixture.Start();
        app.Driver.Tap("Canvas/BottomMenu/VoiceMenuItem");
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        app.Settle();
        Assert.Equal(1, app.Menu().currentButtonIndex);
    }

    /// <summary>
    /// Digits select an item directly, counted from 1, and the arrows step by one. Steps stop at
    /// the ends without wrapping: a third right stays on 2, and left from 0 stays on 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "3" }, 2)]
    [InlineData(new[] { "2", "1" }, 0)]
    [InlineData(new[] { "right", "right" }, 2)]
    [InlineData(new[] { "right", "right", "right" }, 2)]
    [InlineData(new[] { "left" }, 0)]
    [InlineData(new[] { "3", "left" }, 1)]
    public void KeysSelectLikeATap(string[] keys, int expected)
    {
        using var app = MenuFixture.Start();
        foreach (var k in keys)
        {
            app.Driver.Key(KeyInput.Parse(k));
            // Lets the swipe finish, so the next key starts from a menu at rest.
            app.Settle();
        }
        Assert.Equal(expected, app.Menu().currentButtonIndex);
        Assert.Equal(expected, GameController.Of(app.Scene).currentScreen);
    }

    /// <summary>
    /// A selection made by code does not count as the user's choice. After the tap on item 2 and
    /// the return to 0, left goes from 2 to 1; counted from the shown screen it would stay on 0.
    /// </summary>
    [Fact]
    public void LeftAndRightStepFromTheUsersLastChoiceNotFromAReturnToTheFirstScreen()
    {
        using var app = MenuFixture.Start();
        app.Driver.Tap("Canvas/BottomMenu/EyeMenuItem");
        app.Settle();
        app.Menu().OnMenuItemSelected(0); // as a denied permission does
        app.Settle();
        app.Driver.Key(Key.Left);
        app.Settle();
        Assert.Equal(1, app.Menu().currentButtonIndex);
    }

    /// <summary>
    /// With permissions set to ask, the check opens the permission panel over the menu. The key 3
    /// would otherwise select item 2, as the key test above shows.
    /// </summary>
    [Fact]
    public void KeysDoNothingWhileAPanelCoversTheMenu()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        GameController.Of(app.Scene).CheckForPermission("microphone");
        app.Driver.Frame();
        app.Driver.Key(Key.D3);
        app.Settle();
        Assert.Equal(0, app.Menu().currentButtonIndex);
    }
}
