/*
 * Checks the object tree of a scene: path lookup with wildcards, and copying a subtree with
 * Instantiate. The path tests share the small tree that Tree builds, in which some names occur
 * twice so that a pattern can match more than one object. The copy tests fill a hidden template
 * with references of several kinds, instantiate it, and compare the copy with the template.
 * TestScene supplies the canvas, the frames and the log of probe calls.
 */
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.Engine;

public class SceneTreeTests
{
    private static TestScene Tree()
    {
        //  Canvas
        //    Screen/Layout/descriptorText, Screen/Layout/Row/button
        //    Other/descriptorText, Other/Deep/A/B/button
        var t = new TestScene();
        var screen = t.Canvas.CreateChild("Screen");
        var layout = screen.CreateChild("Layout");
        layout.CreateChild("descriptorText");
        layout.CreateChild("Row").CreateChild("button");
        var other = t.Canvas.CreateChild("Other");
        other.CreateChild("descriptorText");
        other.CreateChild("Deep").CreateChild("A").CreateChild("B").CreateChild("button");
        return t;
    }

    [Theory]
    [InlineData("Canvas", "Canvas")]
    [InlineData("Canvas/Screen/Layout/descriptorText", "Canvas/Screen/Layout/descriptorText")]
    [InlineData("Canvas/**/Screen", "Canvas/Screen")]
    [InlineData("Canvas/Screen/**/descriptorText", "Canvas/Screen/Layout/descriptorText")]
    [InlineData("Canvas/**/descriptorText", "Canvas/Screen/Layout/descriptorText|Canvas/Other/descriptorText")]
    [InlineData("**/button", "Canvas/Screen/Layout/Row/button|Canvas/Other/Deep/A/B/button")]
    [InlineData("Canvas/Other/**/B/button", "Canvas/Other/Deep/A/B/button")]
    [InlineData("Canvas/**/A/**/button", "Canvas/Other/Deep/A/B/button")]
    [InlineData("Canvas/**/**/Row", "Canvas/Screen/Layout/Row")]
    [InlineData("Canvas/**", "")]
    [InlineData("Canvas/Layout", "")]
    [InlineData("Screen", "")]
    public void PathsMatchNamesAndAnyRunOfObjects(string path, string expected)
    {
        var t = Tree();
        // The matches are joined as they come, so the expected strings fix their order too: those
        // under Screen precede those under Other.
        var found = string.Join("|", t.Scene.FindAll(path).Select(o => o.Path));
        Assert.Equal(expected, found);
    }

    [Fact]
    public void FindInsistsOnExactlyOneObject()
    {
        var t = Tree();
        Assert.Equal("Canvas/Other/descriptorText", t.Scene.Find("Canvas/Other/descriptorText").Path);
        // Two matches are refused just as none is, so a caller never gets an arbitrary one of
        // several.
        Assert.Throws<InvalidOperationException>(() => t.Scene.Find("Canvas/**/descriptorText"));
        Assert.Throws<InvalidOperationException>(() => t.Scene.Find("Canvas/missing"));
    }

    private interface IHeld { }
    private sealed class HeldMark : Component, IHeld { }

    /// <summary>
    /// Each field is one case for the copier: a reference into the copied tree, one out of it, one
    /// to the component itself, and values that are no part of a tree.
    /// </summary>
    private sealed class Holder : Component
    {
        public Text Inside;
        public SceneObject InsideObject;
        public Text Outside;
        public Holder Self;
        // Held as a base type, as object, as an interface, and beside fields no part of a tree fits.
        public Graphic AsGraphic;
        public object Loose;
        public IHeld Held;
        public string Label;
        public List<Text> Texts;
        /// <summary>
        /// A public field like the others, so its count is carried into a copy before the copy's
        /// own Awake adds to it.
        /// </summary>
        public int Awakes;
        public override void Awake() => Awakes++;
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRemapsReferencesInsideTheCopy()
    {
        var t = new TestScene();
        var outsideText = t.Canvas.CreateChild("title").AddComponent<Text>();
        var template = t.Canvas.CreateChild("Template");
        // The copy takes over the hidden state, which is why it needs its own Show below.
        template.Hide();
        var label = template.CreateChild("label");
        var text = label.AddComponent<Text>();
        text.Value = "template";
        var holder = template.AddComponent<Holder>();
        holder.Inside = text;
        holder.InsideObject = label;
        holder.Outside = outsideText;
        holder.Self = holder;
        holder.AsGraphic = text;
        holder.Loose = label;
        holder.Held = label.AddComponent<HeldMark>();
        holder.Label = "kept";
        holder.Texts = [text];
        var button = template.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var list = t.Canvas.CreateChild("List");
        var copy = SceneObject.Instantiate(template, list);
        copy.Name = "Item0";
        copy.Show();

        var h = copy.GetComponent<Holder>();
        Assert.NotSame(holder, h);
        Assert.Same(copy.Child("label").GetComponent<Text>(), h.Inside);
        Assert.Same(copy.Child("label"), h.InsideObject);
        // The title lies outside the template, so there is no counterpart in the copy and the
        // reference stays as it is.
        Assert.Same(outsideText, h.Outside);
        Assert.Same(h, h.Self);
        Assert.Same(h.Inside, h.AsGraphic);
        Assert.Same(copy.Child("label"), h.Loose);
        Assert.Same(copy.Child("label").GetComponent<HeldMark>(), h.Held);
        Assert.Equal("kept", h.Label);
        // A list is shared as it stands: only direct references are remapped.
        Assert.Same(holder.Texts, h.Texts);
        Assert.Equal("template", h.Inside.Value);
        // Fields are copied as they stand, then the copy gets its own Awake.
        Assert.Equal(2, h.Awakes);
        Assert.Equal(1, holder.Awakes);

        // The copy has its own listeners and its own text; the template stays as it was.
        h.Inside.Value = "copy";
        copy.GetComponent<Button>().OnClick.AddListener(() => clicks += 10);
        copy.GetComponent<Button>().PointerClick();
        // The listener added to the template was copied too, so one click on the copy adds 1 and
        // 10. The template's click then adds only 1, giving 12, which shows that the later
        // listener did not reach it.
        Assert.Equal(11, clicks);
        button.PointerClick();
        Assert.Equal(12, clicks);
        Assert.Equal("template", text.Value);
        Assert.Equal("Canvas/List/Item0/label", h.Inside.Object.Path);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(copy.Child("label").ActiveInHierarchy);
    }

    [Fact]
    public void ACopiedComponentStartsOnItsOwnFirstShownFrame()
    {
        var t = new TestScene();
        var template = t.Canvas.CreateChild("Template");
        t.Probe(template, "p");
        template.Hide();
        // Frame 0 passes while the template is hidden, so it gets no Start.
        t.Frame();
        var copy = SceneObject.Instantiate(template, t.Canvas);
        copy.Show();
        t.Frame();
        // The template wakes when the probe is added, before any frame, hence -1. The copy wakes
        // after frame 0 and has its Start and first Update in frame 1.
        Assert.Equal(["p:Awake@-1", "p:Awake@0", "p:Start@1", "p:Update@1"], t.Log);
    }
}
