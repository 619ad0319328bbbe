using System.Numerics;
using Pekora.Runtime.Widgets;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using WColor = Pekora.Runtime.Widgets.Color;

namespace Pekora.Window.Drawing;

/// <summary>Drawing primitives in logical pixels (the camera scales them): rounded cards, borders, shadows, pictures.</summary>
internal static class Shapes
{
    public static RlColor ToRaylib(this WColor color) => new(color.R, color.G, color.B, color.A);

    public static RlColor Shade(this WColor color, float factor) =>
        new((byte)Math.Clamp(color.R * factor, 0, 255), (byte)Math.Clamp(color.G * factor, 0, 255), (byte)Math.Clamp(color.B * factor, 0, 255), color.A);

    public static Rectangle ToRaylib(this RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>Corner segments for a radius at the current scale: smooth without wasting vertices.</summary>
    public static int Segments(float radius, float scale) => Math.Clamp((int)(radius * scale / 2), 4, 16);

    public static void RoundedFill(RectF rect, float radius, RlColor color, float scale)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(rect.ToRaylib(), color);
            return;
        }

        var roundness = Math.Min(1, radius / (Math.Min(rect.Width, rect.Height) / 2));
        Raylib.DrawRectangleRounded(rect.ToRaylib(), roundness, Segments(radius, scale), color);
    }

    /// <summary>A rounded fill with a border inside its edge: the border colour first, the fill inset on top.</summary>
    public static void Card(RectF rect, float radius, RlColor fill, RlColor border, float borderWidth, float scale)
    {
        if (borderWidth <= 0 || border.A == 0)
        {
            RoundedFill(rect, radius, fill, scale);
            return;
        }

        // At least one window pixel: a thinner band can fall between pixel centres and vanish from an edge.
        borderWidth = Math.Max(borderWidth, 1 / scale);
        if (fill.A == 255)
        {
            RoundedFill(rect, radius, border, scale);
            RoundedFill(Inset(rect, borderWidth), Math.Max(0, radius - borderWidth), fill, scale);
            return;
        }

        RoundedFill(Inset(rect, borderWidth), Math.Max(0, radius - borderWidth), fill, scale);
        RoundedOutline(rect, radius, borderWidth, border, scale);
    }

    public static void RoundedOutline(RectF rect, float radius, float width, RlColor color, float scale)
    {
        width = Math.Max(width, 1 / scale);
        var inner = Inset(rect, width / 2);
        var roundness = radius <= 0 ? 0 : Math.Min(1, Math.Max(0, radius - (width / 2)) / (Math.Min(inner.Width, inner.Height) / 2));
        Raylib.DrawRectangleRoundedLinesEx(inner.ToRaylib(), roundness, Segments(radius, scale), width, color);
    }

    /// <summary>A soft shadow under a card: a few widening, fading layers, offset downwards.</summary>
    public static void Shadow(RectF rect, float radius, float depth, float scale)
    {
        if (depth <= 0)
        {
            return;
        }

        for (var i = 3; i >= 1; i--)
        {
            var spread = depth * i / 3f;
            var layer = new RectF(rect.X - (spread / 2), rect.Y + (depth / 2) - (spread / 2) + spread, rect.Width + spread, rect.Height + spread - (spread / 2));
            RoundedFill(layer, radius + (spread / 2), new RlColor((byte)29, (byte)36, (byte)51, (byte)(5 + (3 * (3 - i)))), scale);
        }
    }

    /// <summary>A picture in a rectangle, optionally fitted with its aspect kept and clipped to rounded corners.</summary>
    public static void Picture(Texture2D texture, RectF rect, bool preserveAspect, float radius, RlColor tint, float scale)
    {
        if (texture.Id == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (preserveAspect)
        {
            var fit = Math.Min(rect.Width / texture.Width, rect.Height / texture.Height);
            var w = texture.Width * fit;
            var h = texture.Height * fit;
            rect = new RectF(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        }

        if (radius <= 0.5f)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect.ToRaylib(), Vector2.Zero, 0, tint);
            return;
        }

        TexturedRoundedRect(texture, rect, Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2), tint, Segments(radius, scale));
    }

    /// <summary>A spinner: a three-quarter ring turned by <paramref name="phase"/> (0 … 1).</summary>
    public static void Spinner(RectF rect, double phase, RlColor color)
    {
        var centre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        var outer = Math.Min(rect.Width, rect.Height) / 2;
        var inner = outer * 0.78f;
        var start = (float)(phase * 360);
        Raylib.DrawRing(centre, inner, outer, 0, 360, 48, color with { A = (byte)(color.A / 5) });
        Raylib.DrawRing(centre, inner, outer, start, start + 270, 48, color);
    }

    /// <summary>
    /// A ring chart: the track, then each arc clockwise from the top with a hairline gap between arcs. Edges fade
    /// over one window pixel, so the ring is smooth with or without multisampling.
    /// </summary>
    public static void Ring(RectF rect, RingChart ring, float scale)
    {
        var centre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        var outer = Math.Min(rect.Width, rect.Height) / 2;
        var inner = Math.Max(0, outer - ring.Thickness);
        var pixel = 1 / Math.Max(0.05f, scale);
        SmoothArc(centre, inner, outer, 0, 360, ring.TrackColor.ToRaylib(), pixel);
        var arcs = ring.Arcs().ToList();
        var gap = arcs.Count > 1 ? 1.5f : 0;
        foreach (var (start, sweep, color) in arcs)
        {
            // Angles from the positive x axis, clockwise on a y-down screen.
            var from = start - 90 + (gap / 2);
            var to = start - 90 + sweep - (gap / 2);
            if (to > from)
            {
                SmoothArc(centre, inner, outer, from, to, color.ToRaylib(), pixel, featherEnds: sweep < 360);
            }
        }
    }

    /// <summary>An arc band whose inner and outer edges (and, when asked, its ends) fade out over <paramref name="pixel"/>.</summary>
    private static void SmoothArc(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, RlColor color, float pixel, bool featherEnds = false)
    {
        var half = pixel / 2;
        // On the stack: rings are drawn every frame they show.
        Span<float> radii = [Math.Max(0, inner - half), inner + half, outer - half, outer + half];
        Span<byte> alphas = [0, color.A, color.A, 0];
        var middle = (inner + outer) / 2;
        var endFeather = featherEnds ? pixel / middle * 180 / MathF.PI : 0;
        var from = fromDegrees - (endFeather / 2);
        var to = toDegrees + (endFeather / 2);
        var segments = Math.Max(8, (int)MathF.Ceiling((to - from) / 2.5f));
        Rlgl.CheckRenderBatchLimit(segments * 18);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < segments; i++)
        {
            var a0 = from + ((to - from) * i / segments);
            var a1 = from + ((to - from) * (i + 1) / segments);
            var f0 = EndFade(a0, from, to, endFeather);
            var f1 = EndFade(a1, from, to, endFeather);
            for (var band = 0; band < 3; band++)
            {
                var p00 = Polar(centre, radii[band], a0);
                var p01 = Polar(centre, radii[band + 1], a0);
                var p10 = Polar(centre, radii[band], a1);
                var p11 = Polar(centre, radii[band + 1], a1);
                byte c00 = (byte)(alphas[band] * f0), c01 = (byte)(alphas[band + 1] * f0), c10 = (byte)(alphas[band] * f1), c11 = (byte)(alphas[band + 1] * f1);
                // Counter-clockwise on screen for the library's culling: outer edge first.
                Corner(p00, color, c00);
                Corner(p11, color, c11);
                Corner(p01, color, c01);
                Corner(p00, color, c00);
                Corner(p10, color, c10);
                Corner(p11, color, c11);
            }
        }

        Rlgl.End();
    }

    private static float EndFade(float angle, float from, float to, float feather) =>
        feather <= 0 ? 1 : Math.Clamp(Math.Min(angle - from, to - angle) / feather, 0, 1);

    private static Vector2 Polar(Vector2 centre, float radius, float degrees)
    {
        var angle = degrees * MathF.PI / 180f;
        return centre + new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    private static void Corner(Vector2 point, RlColor color, byte alpha)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, alpha);
        Rlgl.Vertex2f(point.X, point.Y);
    }

    public static void Check(RectF box, float thickness, RlColor color)
    {
        var a = new Vector2(box.X + (box.Width * 0.24f), box.Y + (box.Height * 0.52f));
        var b = new Vector2(box.X + (box.Width * 0.43f), box.Y + (box.Height * 0.70f));
        var c = new Vector2(box.X + (box.Width * 0.76f), box.Y + (box.Height * 0.32f));
        Raylib.DrawLineEx(a, b, thickness, color);
        Raylib.DrawLineEx(b, c, thickness, color);
        Raylib.DrawCircleV(b, thickness / 2, color);
    }


    public static void Chevron(RectF box, float thickness, RlColor color, bool up)
    {
        var cx = box.X + (box.Width / 2);
        var cy = box.Y + (box.Height / 2);
        var w = box.Width * 0.22f;
        var h = box.Height * 0.12f * (up ? -1 : 1);
        Raylib.DrawLineEx(new Vector2(cx - w, cy - h), new Vector2(cx, cy + h), thickness, color);
        Raylib.DrawLineEx(new Vector2(cx, cy + h), new Vector2(cx + w, cy - h), thickness, color);
    }

    public static RectF Inset(RectF rect, float by) =>
        new(rect.X + by, rect.Y + by, Math.Max(0, rect.Width - (2 * by)), Math.Max(0, rect.Height - (2 * by)));

    private static void TexturedRoundedRect(Texture2D texture, RectF rect, float radius, RlColor tint, int segments)
    {
        // A triangle fan from the centre over the rounded outline, texture coordinates by position.
        var points = new List<Vector2>((segments + 1) * 4);
        AddCorner(points, new Vector2(rect.Right - radius, rect.Y + radius), radius, -90, segments);
        AddCorner(points, new Vector2(rect.Right - radius, rect.Bottom - radius), radius, 0, segments);
        AddCorner(points, new Vector2(rect.X + radius, rect.Bottom - radius), radius, 90, segments);
        AddCorner(points, new Vector2(rect.X + radius, rect.Y + radius), radius, 180, segments);
        var centre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        Rlgl.CheckRenderBatchLimit(points.Count * 4);
        // Quads, not triangles: starting a batch of another mode would drop the texture just set, so each fan
        // triangle is a quad with its last corner repeated, as the library draws its own textured triangles.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Count];
            Vertex(centre, rect);
            Vertex(q, rect);
            Vertex(p, rect);
            Vertex(p, rect);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 point, RectF rect)
    {
        Rlgl.TexCoord2f((point.X - rect.X) / rect.Width, (point.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(point.X, point.Y);
    }

    private static void AddCorner(List<Vector2> points, Vector2 centre, float radius, float startDegrees, int segments)
    {
        for (var i = 0; i <= segments; i++)
        {
            var angle = (startDegrees + (90f * i / segments)) * MathF.PI / 180f;
            points.Add(centre + new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius));
        }
    }
}
