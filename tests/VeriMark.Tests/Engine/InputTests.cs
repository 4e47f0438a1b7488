/*
 * Drives buttons with queued presses and releases and checks which listeners fire, and in what
 * order. Rig joins a TestScene with one Events list: its Button helper attaches listeners that
 * write entries such as "a down" there, and Down, Up and Tap queue input and step frames so that
 * it is delivered. A test that goes through several situations clears Events between them, so each
 * comparison sees just the latest gesture.
 */
using System.Numerics;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.Engine;

public class InputTests
{
    private sealed class Rig
    {
        public readonly TestScene T = new();
        public readonly List<string> Events = new();

        /// <summary>
        /// With the four zeros passed to Place, x and y are the corner with the smallest
        /// coordinates. A button at 100, 100 sized 200 x 100 covers x 100..300 and y 100..200, so a
        /// tap at (150, 150) hits it.
        /// </summary>
        public (SceneObject o, Button b) Button(SceneObject parent, string name, float x, float y, float w, float h)
        {
            var o = parent.CreateChild(name).Place(0, 0, x, y, w, h, 0, 0);
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.OnDown.AddListener(() => Events.Add(name + " down"));
            b.OnUp.AddListener(() => Events.Add(name + " up"));
            b.OnClick.AddListener(() => Events.Add(name + " click"));
            return (o, b);
        }

        /// <summary>
        /// Queued input waits for a frame, so one is stepped here. A Tap therefore takes two
        /// frames, the press in the first and the release in the second.
        /// </summary>
        public void Down(float x, float y) { T.Scene.Input.QueueDown(new Vector2(x, y)); T.Frame(); }
        public void Up(float x, float y) { T.Scene.Input.QueueUp(new Vector2(x, y)); T.Frame(); }
        public void Tap(float x, float y) { Down(x, y); Up(x, y); }
    }

    [Fact]
    public void PressReleaseAndClickFollowThePressedButton()
    {
        var r = new Rig();
        r.Button(r.T.Canvas, "a", 100, 100, 200, 100);
        r.Button(r.T.Canvas, "b", 100, 400, 200, 100);

        r.Tap(150, 150);
        Assert.Equal(["a down", "a up", "a click"], r.Events);

        // Let go over another button: the pressed one gets its release, nobody clicks.
        r.Events.Clear();
        r.Down(150, 150);
        r.Up(150, 450);
        Assert.Equal(["a down", "a up"], r.Events);

        // Let go over nothing.
        r.Events.Clear();
        r.Down(150, 450);
        r.Up(900, 1800);
        Assert.Equal(["b down", "b up"], r.Events);

        // A press that starts outside any button and ends on one does nothing.
        r.Events.Clear();
        r.Down(900, 1800);
        r.Up(150, 450);
        Assert.Empty(r.Events);
    }

    [Theory]
    // A 200 x 100 rect at (400, 800), turned 90 degrees about its centre and scaled 1.5:
    // it covers x 425..575, y 700..1000.
    [InlineData(500, 850, true)]
    [InlineData(430, 710, true)]
    [InlineData(570, 990, true)]
    [InlineData(420, 850, false)]
    [InlineData(580, 850, false)]
    [InlineData(500, 1005, false)]
    [InlineData(410, 830, false)] // inside the unturned rect, outside the turned one
    public void HitTestingFollowsRotationAndScale(float x, float y, bool hit)
    {
        var r = new Rig();
        var (o, _) = r.Button(r.T.Canvas, "turned", 400, 800, 200, 100);
        // The pivot moves to the centre and the position to (500, 850), the middle of x 400..600
        // and y 800..900, so the rect stays in place and turns about its centre. Turned, the
        // scaled width 300 gives y 850 ± 150 and the scaled height 150 gives x 500 ± 75.
        o.Pivot = new Vector2(0.5f, 0.5f);
        o.AnchoredPosition = new Vector2(500, 850);
        o.LocalRotation = new Vector3(0, 0, 90);
        o.LocalScale = new Vector3(1.5f, 1.5f, 1);
        r.Tap(x, y);
        Assert.Equal(hit ? ["turned down", "turned up", "turned click"] : [], r.Events);
    }

    [Fact]
    public void ACoveredButtonCannotBeTappedUnlessTheCoverLetsRaysThrough()
    {
        var r = new Rig();
        r.Button(r.T.Canvas, "under", 100, 100, 200, 100);
        // Created after the button, so it lies on top; it has an Image but no Button, and a tap it
        // catches leaves no event.
        var cover = r.T.Canvas.CreateChild("cover").Place(0, 0, 0, 0, 1080, 1920, 0, 0);
        var image = cover.AddComponent<Image>();
        r.Tap(150, 150);
        Assert.Empty(r.Events);
        Assert.Equal(cover, r.T.Scene.Input.HitTest(new Vector2(150, 150)));

        image.RaycastTarget = false;
        r.Tap(150, 150);
        Assert.Equal(["under down", "under up", "under click"], r.Events);

        r.Events.Clear();
        // The cover is made to catch rays again, so that only hiding it can explain the next tap
        // getting through.
        image.RaycastTarget = true;
        cover.Hide();
        r.Tap(150, 150);
        Assert.Equal(["under down", "under up", "under click"], r.Events);
    }

    [Fact]
    public void AlphaGroupsCanLetRaysThroughOrMakeButtonsInert()
    {
        var r = new Rig();
        r.Button(r.T.Canvas, "under", 100, 100, 200, 100);
        var panel = r.T.Canvas.CreateChild("panel").Place(0, 0, 0, 0, 1080, 1920, 0, 0);
        var group = panel.AddComponent<AlphaGroup>();
        // Same rect as "under", but in the panel created later, so this one wins as long as its
        // group blocks rays.
        r.Button(panel, "over", 100, 100, 200, 100);

        r.Tap(150, 150);
        Assert.Equal(["over down", "over up", "over click"], r.Events);

        r.Events.Clear();
        // The setting on the panel also covers the button inside it, so the ray passes both.
        group.BlocksRaycasts = false;
        r.Tap(150, 150);
        Assert.Equal(["under down", "under up", "under click"], r.Events);

        // Not interactable but still blocking: the tap is swallowed.
        r.Events.Clear();
        group.BlocksRaycasts = true;
        group.Interactable = false;
        r.Tap(150, 150);
        Assert.Empty(r.Events);
    }

    [Fact]
    public void AHiddenButtonIsNotHitAndAButtonHiddenWhileHeldStillGetsItsRelease()
    {
        var r = new Rig();
        var (o, _) = r.Button(r.T.Canvas, "a", 100, 100, 200, 100);
        r.Down(150, 150);
        o.Hide();
        r.Up(150, 150);
        // The release lands where the press did, yet there is no click, because the button was
        // hidden in between.
        Assert.Equal(["a down", "a up"], r.Events);

        r.Events.Clear();
        r.Tap(150, 150);
        Assert.Empty(r.Events);
    }

    [Fact]
    public void ARectMaskClipsHitTestingOfItsChildren()
    {
        var r = new Rig();
        var clip = r.T.Canvas.CreateChild("clip").Place(0, 0, 0, 0, 300, 300, 0, 0);
        clip.AddComponent<RectMask>();
        // The button spans x 100..700, but the mask ends at 300. The tap at 500 is inside the
        // button and outside the mask; the one at 250 is inside both.
        r.Button(clip, "wide", 100, 100, 600, 100);
        r.Tap(500, 150);
        Assert.Empty(r.Events);
        r.Tap(250, 150);
        Assert.Equal(["wide down", "wide up", "wide click"], r.Events);
    }
}
