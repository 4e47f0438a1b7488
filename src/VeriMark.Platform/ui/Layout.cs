using System.Numerics;

namespace VeriMark.Platform;

/// <summary>Something that can size or place rects when a rebuild is asked for.</summary>
public interface ILayoutElement
{
    void Rebuild();
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rect to its content: the text's preferred size, or its layout group's children.</summary>
public sealed class SizeFitter : Component, ILayoutElement
{
    public FitMode Horizontal { get; set; } = FitMode.Unconstrained;
    public FitMode Vertical { get; set; } = FitMode.PreferredSize;
    /// <summary>Extra space around the content (left+right, bottom+top).</summary>
    public Vector2 Padding { get; set; }

    public void Rebuild()
    {
        var o = Object;
        Vector2 pref;
        var text = o.GetComponent<Text>();
        var group = o.GetComponent<VerticalLayout>();
        if (group != null) { group.Rebuild(); pref = group.ContentSize; }
        else if (text != null) pref = text.PreferredSize(Horizontal == FitMode.PreferredSize ? float.PositiveInfinity : o.Width - Padding.X);
        else pref = new Vector2(o.Width, o.Height) - Padding;
        pref += Padding;
        var sd = o.SizeDelta;
        // Size delta is the size minus the anchored span; keep it consistent with the parent's span.
        var parentSize = o.Parent?.LocalRect.Size ?? o.Scene?.CanvasSize ?? Vector2.Zero;
        var span = (o.AnchorMax - o.AnchorMin) * parentSize;
        if (Horizontal == FitMode.PreferredSize) sd.X = pref.X - span.X;
        if (Vertical == FitMode.PreferredSize) sd.Y = pref.Y - span.Y;
        o.SizeDelta = sd;
    }

    public override void Start() => Rebuild();
}

/// <summary>Stacks its shown children from the top, each at its own height, with spacing.</summary>
public sealed class VerticalLayout : Component, ILayoutElement
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingSide { get; set; }
    public bool StretchWidth { get; set; } = true;
    public Vector2 ContentSize { get; private set; }

    public void Rebuild()
    {
        var o = Object;
        float y = -PaddingTop;
        float maxW = 0;
        bool first = true;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (!c.ActiveSelf) continue;
            c.GetComponent<SizeFitter>()?.Rebuild();
            if (!first) y -= Spacing;
            first = false;
            float h = c.Height;
            if (StretchWidth)
                c.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-2 * PaddingSide, h));
            else
                c.SetRect(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(c.Width, h));
            y -= h;
            maxW = MathF.Max(maxW, c.Width);
        }
        ContentSize = new Vector2(maxW + 2 * PaddingSide, -y + PaddingBottom);
    }

    public override void Start() => Rebuild();
}

/// <summary>Immediate layout rebuilds, children first.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(SceneObject rect)
    {
        if (rect == null) return;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            var c = rect.GetChild(i);
            foreach (var comp in c.Components)
                if (comp is SizeFitter f) f.Rebuild();
        }
        foreach (var comp in rect.Components)
            if (comp is ILayoutElement e) e.Rebuild();
    }
}
