using System.Numerics;
using SDL;
using SkiaSharp;
using Svg.Skia;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// The text cache: a text is laid out and rasterised only when its content, box or scale changes;
// the pixels of many texts in one frame are drawn side by side on workers.
public sealed unsafe partial class SdlRenderer
{
    private void DrawText(Text t, Color color)
    {
        var o = t.Object;
        var rect = o.LocalRect;
        if (string.IsNullOrEmpty(t.Value) || rect.Width <= 0 || rect.Height <= 0) return;
        var e = t.RenderCache as TextEntry;
        if (e == null) { e = new TextEntry(); t.RenderCache = e; }
        Track(e);
        var box = rect.Size;
        if (e.ContentVersion != t.ContentVersion || e.PixelScale != _scale
            || MathF.Abs(e.Box.X - box.X) > 0.01f || MathF.Abs(e.Box.Y - box.Y) > 0.01f || (e.Texture == null && !e.Empty))
            RasterizeText(t, e, box);
        if (e.Empty || e.Texture == null) return;
        float x0 = rect.X + e.Left, yTop = rect.YMax - e.Top;
        Quad(e.Texture, x0, yTop - e.Height, x0 + e.Width, yTop, 0, 0, 1, 1, o.WorldMatrix, color);
    }

    private void RasterizeText(Text t, TextEntry e, Vector2 box)
    {
        TextRasterizations++;
        e.ContentVersion = t.ContentVersion;
        e.Box = box;
        e.PixelScale = _scale;
        var layout = TextLayout.LayoutIn(t, box);
        int a = (int)t.Alignment;
        float hAlign = (a % 3) * 0.5f, vAlign = (a / 3) * 0.5f;
        float blockTop = (box.Y - layout.Size.Y) * vAlign;
        // The bitmap covers the glyphs only (text may overflow its box, and a short label in a
        // wide box needs few pixels), with a margin for overhangs and antialiasing.
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in layout.Lines)
        {
            if (line.Width <= 0) continue;
            float lx = (box.X - line.Width) * hAlign;
            left = MathF.Min(left, lx);
            right = MathF.Max(right, lx + line.Width);
        }
        if (left > right) { e.Empty = true; e.Release(); return; }
        float pad = layout.FontSize * 0.15f + 1f / _scale;
        left -= pad; right += pad;
        float top = blockTop - pad * 0.5f, bottom = blockTop + layout.Size.Y + pad * 0.5f;
        int w = Math.Clamp((int)MathF.Ceiling((right - left) * _scale), 1, MaxTextureSide);
        int h = Math.Clamp((int)MathF.Ceiling((bottom - top) * _scale), 1, MaxTextureSide);
        e.Left = left; e.Top = top; e.Width = w / _scale; e.Height = h / _scale;

        bool any = false;
        foreach (var line in layout.Lines)
            foreach (var run in line.Runs)
            {
                if (run.Text.Length == 0) continue;
                CountMissing(run);
                any = true;
            }
        e.Empty = !any;
        if (!any) { e.Release(); return; }
        // The texture is there (and counted as changed) for the frame's commands now; its
        // pixels are drawn once the walk is over, side by side when there are many.
        var tex = e.W == w && e.H == h ? e.Texture : CreateArtTexture(w, h);
        if (tex != e.Texture) e.Release();
        e.Texture = tex;
        if (tex == null) return;
        e.W = w; e.H = h;
        NoteUpload(tex);
        _textJobs.Add(new TextJob((nint)tex, layout, box.X, hAlign, blockTop, left, top, _scale, t.Bold, w, h));
        // A frame with many texts draws them on workers from here on, beside the rest of the walk.
        if (_textJobs.Count >= TextsSideBySide && _options.TextsSideBySide)
            for (int k = _textsStarted; k < _textJobs.Count; k++) StartDrawing(k);
    }

    private const int TextsSideBySide = 3;
    private int _textsStarted;

    private void StartDrawing(int k)
    {
        var job = _textJobs[k];
        job.Drawing = Task.Run(() => DrawTextPixels(job));
        _textsStarted = k + 1;
    }

    // A text's pixels to draw: everything the drawing needs, none of it shared with the scene.
    private sealed record TextJob(nint Texture, TextLayout.Result Layout, float BoxWidth, float HAlign, float BlockTop,
        float Left, float Top, float Scale, bool Bold, int W, int H)
    {
        public Task<ReadyArt>? Drawing;
    }

    private readonly List<TextJob> _textJobs = new();

    /// <summary>Draws the pixels of the texts the walk laid out (or waits for them), and sends them to their textures.</summary>
    private void FinishTexts()
    {
        for (int k = 0; k < _textJobs.Count; k++)
        {
            var job = _textJobs[k];
            using var art = job.Drawing?.GetAwaiter().GetResult() ?? DrawTextPixels(job);
            SDL_UpdateTexture((SDL_Texture*)job.Texture, null, (IntPtr)art.Bgra, art.W * 4);
        }
        _textJobs.Clear();
        _textsStarted = 0;
    }

    private static ReadyArt DrawTextPixels(TextJob j)
    {
        var layout = j.Layout;
        var bmp = new SKBitmap(new SKImageInfo(j.W, j.H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(j.Scale);
            canvas.Translate(-j.Left, -j.Top);
            for (int li = 0; li < layout.Lines.Count; li++)
            {
                var line = layout.Lines[li];
                float lx = (j.BoxWidth - line.Width) * j.HAlign;
                float baseline = j.BlockTop + li * layout.LineHeight + layout.Ascent;
                foreach (var run in line.Runs)
                {
                    if (run.Text.Length == 0) continue;
                    using var font = SkiaFontFace.MakeFont(run.Face, layout.FontSize, j.Bold);
                    canvas.DrawText(run.Text, lx + run.X, baseline, SKTextAlign.Left, font, paint);
                }
            }
        }
        return ReadyArt.From(bmp);
    }

    private void CountMissing(in TextLayout.Run run)
    {
        var s = run.Text;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s, i) : s[i];
            if (cp > 0xFFFF) i++;
            if (cp <= 0x20 || char.IsControl((char)Math.Min(cp, 0xFFFF)) || cp == 0x200B || cp == 0xFEFF) continue;
            if (!run.Face.HasGlyph(cp)) MissingGlyphs++;
        }
    }
}
