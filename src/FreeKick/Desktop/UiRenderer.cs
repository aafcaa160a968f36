using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.UI;
using Raylib_cs;
using Image = FreeKick.Engine.UI.Image;

namespace FreeKick.Desktop;

/// <summary>Draws the canvas over the 3D view: engine rects have their origin bottom-left, raylib's top-left.</summary>
internal sealed class UiRenderer(UiFont font)
{
    /// <summary>When set, the canvas draws are recorded into it (for the bare-raylib comparison).</summary>
    public DrawTape? Tape { get; set; }

    /// <summary>
    /// raylib batches the canvas and flushes it on a change of texture (the font's or the shapes') and around
    /// clipped text: the draw calls the last frame's canvas cost, and its triangles.
    /// </summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }
    private int _lastTexture;
    private Rectangle? _mask;

    public void Draw(World world, int screenHeight)
    {
        DrawCalls = 0;
        Triangles = 0;
        _lastTexture = 0;
        var list = world.UI.DrawList;
        float scale = world.UI.Scale;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsAlive || g.color.a <= 0.002f) continue;
            var rt = g.transform.rectTransform;
            if (rt is null) continue;
            var r = rt.DisplayRect(); // local scale applied: toasts unfold from zero width
            if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || r.width <= 0 || r.height <= 0) continue;
            var rec = new Rectangle(r.x, screenHeight - (r.y + r.height), r.width, r.height);
            // Under a mask (a scrolled list's viewport): what lies wholly outside it is skipped, what crosses its
            // edge is cut to it.
            _mask = null;
            if (RectMask.ClipOf(g.transform) is { } m)
            {
                if (m.width <= 0f || m.height <= 0f || r.x >= m.x + m.width || r.x + r.width <= m.x || r.y >= m.y + m.height || r.y + r.height <= m.y) continue;
                if (r.x < m.x || r.y < m.y || r.x + r.width > m.x + m.width || r.y + r.height > m.y + m.height)
                    _mask = new Rectangle(m.x, screenHeight - (m.y + m.height), m.width, m.height);
            }
            var color = SceneRenderer.ToRaylib(g.color);
            switch (g)
            {
                case Image img: DrawImage(img, rec, color, scale); break;
                case Text txt: DrawText(txt, rec, color, g.transform.DisplayScale() * scale); break;
            }
        }
    }

    // Radii, line widths and font sizes are in reference pixels, like the layout.
    private void DrawImage(Image img, Rectangle rec, Raylib_cs.Color color, float scale)
    {
        float min = MathF.Min(rec.Width, rec.Height);
        var center = new Vector2(rec.X + rec.Width * 0.5f, rec.Y + rec.Height * 0.5f);
        switch (img.shape)
        {
            case "circle":
                Issue(new(DrawTape.UiKind.Circle, rec, color, min * 0.5f, 0f, null, false));
                break;
            case "ring":
                float outer = min * 0.5f;
                Issue(new(DrawTape.UiKind.Ring, rec, color, MathF.Max(0f, outer - MathF.Max(1f, img.lineWidth * scale)), outer, null, false));
                break;
            case "frame":
                float corner = Math.Clamp(img.cornerRadius * scale, 0f, min * 0.5f);
                Issue(new(DrawTape.UiKind.Frame, rec, color, min > 0f ? 2f * corner / min : 0f, MathF.Max(1f, img.lineWidth * scale), null, false));
                break;
            case "star":
                Issue(new(DrawTape.UiKind.Star, rec, color, min * 0.5f, 0f, null, false));
                break;
            case "round":
                float radius = Math.Clamp(img.cornerRadius * scale, 0f, min * 0.5f);
                if (radius <= 0f) Issue(new(DrawTape.UiKind.Rect, rec, color, 0f, 0f, null, false));
                else Issue(new(DrawTape.UiKind.Rounded, rec, color, 2f * radius / min, 0f, null, false));
                break;
            default:
                Issue(new(DrawTape.UiKind.Rect, rec, color, 0f, 0f, null, false));
                break;
        }
    }

    /// <summary>Issues one canvas draw to raylib (recording it when a tape is set).</summary>
    private void Issue(in DrawTape.UiDraw d)
    {
        var masked = _mask is { } m ? d with { Mask = m } : d;
        Tape?.Ui.Add(masked);
        Play(masked);
    }

    /// <summary>The bare yardstick: a recorded frame's canvas draws issued straight to raylib.</summary>
    public void Replay(DrawTape tape)
    {
        DrawCalls = 0;
        Triangles = 0;
        _lastTexture = 0;
        var ui = tape.Ui;
        for (int i = 0; i < ui.Count; i++) Play(ui[i]);
    }

    private void Play(in DrawTape.UiDraw d)
    {
        int texture = d.Kind == DrawTape.UiKind.Text ? 2 : 1;
        var cut = d.Mask;
        if (d.Clip) cut = cut is { } m ? Overlap(m, d.Rect) : d.Rect;
        if (texture != _lastTexture || cut is not null) DrawCalls++;
        if (cut is not null) DrawCalls++;
        _lastTexture = cut is not null ? 0 : texture;
        Triangles += d.Kind switch
        {
            DrawTape.UiKind.Circle => 36,
            DrawTape.UiKind.Ring => 96,
            DrawTape.UiKind.Star => 20,
            DrawTape.UiKind.Rounded => 46,
            DrawTape.UiKind.Text => 2 * (d.Text?.Length ?? 0),
            _ => 2,
        };
        var rec = d.Rect;
        var center = new Vector2(rec.X + rec.Width * 0.5f, rec.Y + rec.Height * 0.5f);
        if (cut is { } s)
            Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
        switch (d.Kind)
        {
            case DrawTape.UiKind.Circle: Raylib.DrawCircleV(center, d.A, d.Color); break;
            case DrawTape.UiKind.Ring: Raylib.DrawRing(center, d.A, d.B, 0f, 360f, 48, d.Color); break;
            case DrawTape.UiKind.Star: DrawStar(center, d.A, d.Color); break;
            case DrawTape.UiKind.Rounded: Raylib.DrawRectangleRounded(rec, d.A, 10, d.Color); break;
            case DrawTape.UiKind.Frame: Raylib.DrawRectangleRoundedLinesEx(rec, d.A, 10, d.B, d.Color); break;
            case DrawTape.UiKind.Text: font.Draw(d.Text!, new Vector2(d.A, d.B), d.Size, d.Color); break;
            default: Raylib.DrawRectangleRec(rec, d.Color); break;
        }
        if (cut is not null) Raylib.EndScissorMode();
    }

    private static Rectangle Overlap(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // Ten triangles from the centre; both windings, so culling never hides one.
    private static void DrawStar(Vector2 c, float outer, Raylib_cs.Color color)
    {
        float inner = outer * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            var a = StarPoint(c, i, i % 2 == 0 ? outer : inner);
            var b = StarPoint(c, i + 1, i % 2 == 0 ? inner : outer);
            Raylib.DrawTriangle(c, a, b, color);
            Raylib.DrawTriangle(c, b, a, color);
        }
    }

    private static Vector2 StarPoint(Vector2 c, int i, float r)
    {
        float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
        return new Vector2(c.X + r * MathF.Cos(angle), c.Y + r * MathF.Sin(angle));
    }

    private void DrawText(Text txt, Rectangle rec, Raylib_cs.Color color, Vector2 scale)
    {
        if (txt.text.Length == 0 || txt.fontSize <= 0 || !(scale.Y > 0f)) return;
        // Text follows the vertical scale; a line squeezed narrower than that is cut to its rectangle instead.
        // The layout's size is the label's own, or smaller where the text would not fit its rectangle.
        var fit = txt.Fit();
        var lines = fit.Lines;
        if (lines.Count == 0) return;
        float size = fit.FontSize * scale.Y;
        bool clip = scale.X < scale.Y * 0.999f;
        float gap = size * Text.LineGap;
        float block = lines.Count * size + (lines.Count - 1) * gap;
        float y = txt.alignment switch
        {
            TextAnchor.UpperCenter => rec.Y,
            TextAnchor.LowerCenter => rec.Y + rec.Height - block,
            _ => rec.Y + (rec.Height - block) * 0.5f,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var extent = font.Measure(line, size);
            float x = txt.alignment switch
            {
                TextAnchor.MiddleLeft => rec.X,
                TextAnchor.MiddleRight => rec.X + rec.Width - extent.X,
                _ => rec.X + (rec.Width - extent.X) * 0.5f,
            };
            if (line.Length > 0) Issue(new(DrawTape.UiKind.Text, rec, color, MathF.Round(x), MathF.Round(y), line, clip, size));
            y += size + gap;
        }
    }
}
