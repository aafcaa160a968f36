using System.Numerics;
using FreeKick.Engine;
using Raylib_cs;
using Image = FreeKick.Engine.Image;

namespace FreeKick.Desktop;

/// <summary>Draws the canvas over the 3D view: engine rects have their origin bottom-left, raylib's top-left.</summary>
internal sealed class UiRenderer(UiFont font)
{
    public void Draw(World world, int screenHeight)
    {
        var list = world.UI.DrawList;
        float scale = world.UI.Scale;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsAlive || g.color.a <= 0.002f) continue;
            var rt = g.transform.rect;
            if (rt is null) continue;
            var r = rt.DisplayRect(); // local scale applied: toasts unfold from zero width
            if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || r.width <= 0 || r.height <= 0) continue;
            var rec = new Rectangle(r.x, screenHeight - (r.y + r.height), r.width, r.height);
            var color = SceneRenderer.ToRaylib(g.color);
            switch (g)
            {
                case Image img: DrawImage(img, rec, color, scale); break;
                case Text txt: DrawText(txt, rec, color, g.transform.DisplayScale() * scale); break;
            }
        }
    }

    // Radii, line widths and font sizes are in reference pixels, like the layout.
    private static void DrawImage(Image img, Rectangle rec, Raylib_cs.Color color, float scale)
    {
        float min = MathF.Min(rec.Width, rec.Height);
        var center = new Vector2(rec.X + rec.Width * 0.5f, rec.Y + rec.Height * 0.5f);
        switch (img.shape)
        {
            case "circle":
                Raylib.DrawCircleV(center, min * 0.5f, color);
                break;
            case "ring":
                float outer = min * 0.5f;
                Raylib.DrawRing(center, MathF.Max(0f, outer - MathF.Max(1f, img.lineWidth * scale)), outer, 0f, 360f, 48, color);
                break;
            case "star":
                DrawStar(center, min * 0.5f, color);
                break;
            case "round":
                float radius = Math.Clamp(img.cornerRadius * scale, 0f, min * 0.5f);
                if (radius <= 0f) Raylib.DrawRectangleRec(rec, color);
                else Raylib.DrawRectangleRounded(rec, 2f * radius / min, 10, color);
                break;
            default:
                Raylib.DrawRectangleRec(rec, color);
                break;
        }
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
        float size = txt.fontSize * scale.Y;
        bool clip = scale.X < scale.Y * 0.999f;
        var extent = font.Measure(txt.text, size);
        float x = txt.alignment switch
        {
            TextAnchor.MiddleLeft => rec.X,
            TextAnchor.MiddleRight => rec.X + rec.Width - extent.X,
            _ => rec.X + (rec.Width - extent.X) * 0.5f,
        };
        float y = txt.alignment switch
        {
            TextAnchor.UpperCenter => rec.Y,
            TextAnchor.LowerCenter => rec.Y + rec.Height - extent.Y,
            _ => rec.Y + (rec.Height - extent.Y) * 0.5f,
        };
        if (clip) Raylib.BeginScissorMode((int)MathF.Floor(rec.X), (int)MathF.Floor(rec.Y), (int)MathF.Ceiling(rec.Width), (int)MathF.Ceiling(rec.Height));
        font.Draw(txt.text, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
        if (clip) Raylib.EndScissorMode();
    }
}
