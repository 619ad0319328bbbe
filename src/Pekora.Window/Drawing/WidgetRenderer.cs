using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;
using Raylib_cs;
using Image = Pekora.Runtime.Widgets.Image;
using RlColor = Raylib_cs.Color;

namespace Pekora.Window.Drawing;

/// <summary>
/// Draws the widget tree in tree order (parents under children, later siblings on top), clipping scroll views,
/// then open drop-down lists and the keyboard focus ring above everything.
/// </summary>
internal sealed partial class WidgetRenderer(FontLibrary fonts, FontTextMeasurer measurer, TextureCache textures)
{
    public static readonly RlColor Accent = new(0x2F, 0x66, 0xE0, 255);
    public static readonly RlColor Letterbox = new(0xE9, 0xED, 0xF5, 255);
    private static readonly RlColor FocusRing = new(0x2F, 0x66, 0xE0, 230);

    /// <summary>How far below its place an overlay's content starts, in logical pixels.</summary>
    private const float OverlayRise = 16;

    private readonly List<Dropdown> openLists = [];
    private readonly Stack<RectF> clips = new();
    private View view;
    private double time;

    // The opacity of the subtree being drawn: below 1 while something in it eases in.
    private float opacity = 1;

    /// <summary>When the drawn frame changes by itself (a spinner turning, a caret blinking); infinity for a still frame.</summary>
    public double NextFrameAt { get; private set; }

    public void Draw(Host host, View current)
    {
        view = current;
        time = host.Clock.Time;
        NextFrameAt = double.PositiveInfinity;
        openLists.Clear();
        clips.Clear();
        var canvas = new RectF(0, 0, host.CanvasWidth, host.CanvasHeight);
        Raylib.ClearBackground(Letterbox);
        var camera = new Camera2D { Offset = new Vector2(view.OffsetX, view.OffsetY), Target = Vector2.Zero, Rotation = 0, Zoom = view.Scale };
        Raylib.BeginMode2D(camera);
        PushClip(canvas);
        var router = host.Services.TryGet<InputRouter>();
        // Index loops: enumerating the read-only lists through their interface would allocate every frame.
        var roots = host.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            DrawObject(roots[i], router);
        }

        foreach (var dropdown in openLists)
        {
            DrawOpenList(dropdown, router);
        }

        PopClip();
        Raylib.EndMode2D();
    }

    private void DrawObject(GameObject obj, InputRouter? router)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rect = obj.GetComponent<RectTransform>()?.Rect ?? new RectF(0, 0, obj.Host.CanvasWidth, obj.Host.CanvasHeight);
        var shade = ShadeOf(obj);
        // An overlay that just opened: its scrim fades in and its content rises into place (drawing only).
        var overlay = obj.GetComponent<ModalOverlay>() is { IsActiveAndEnabled: true } open ? open : null;
        var appearance = overlay?.Appearance ?? 1f;
        // An overlay takes all input, so its backdrop covers the whole canvas, also when it sits in a smaller
        // panel (the test's dialogs above the banner's strip).
        var surface = overlay is null ? rect : new RectF(0, 0, obj.Host.CanvasWidth, obj.Host.CanvasHeight);
        var outerOpacity = opacity;
        if (obj.GetComponent<Appear>() is { IsActiveAndEnabled: true } appear)
        {
            opacity *= appear.Value;
        }

        var fade = appearance * opacity;
        var radius = 10f;
        var components = obj.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is not Widget { IsShown: true } widget)
            {
                continue;
            }

            switch (widget)
            {
                case Panel panel:
                    radius = panel.CornerRadius;
                    Shapes.Shadow(surface, panel.CornerRadius, panel.Shadow, view.Scale);
                    Shapes.Card(surface, panel.CornerRadius, Faded(panel.Color.Shade(shade), fade), Faded(panel.BorderColor.ToRaylib(), opacity), panel.BorderWidth, view.Scale);
                    break;
                case Image image when fade < 1 && image.Sprite is null:
                    Shapes.Card(surface, image.CornerRadius, Faded(image.Color.Shade(shade), fade), Faded(image.BorderColor.ToRaylib(), opacity), image.BorderWidth, view.Scale);
                    break;
                case Image image:
                    radius = image.CornerRadius;
                    DrawImage(image, surface, shade);
                    break;
                case Text text:
                    DrawText(text, rect);
                    break;
                case Toggle toggle:
                    DrawToggle(toggle, rect);
                    break;
                case InputField input:
                    DrawInput(input, rect);
                    break;
                case Dropdown dropdown:
                    DrawDropdown(dropdown, rect);
                    if (dropdown.IsExpanded)
                    {
                        openLists.Add(dropdown);
                    }

                    break;
                case Animation { IsPlaying: true } animation:
                    Shapes.Spinner(rect, animation.Phase, animation.Color.ToRaylib());
                    NextFrameAt = time;
                    break;
                case RingChart ring:
                    Shapes.Ring(rect, ring, view.Scale);
                    break;
            }
        }

        var clipsChildren = obj.GetComponent<ScrollView>() is { IsShown: true };
        if (clipsChildren)
        {
            PushClip(clips.Peek().Intersect(rect));
        }

        var rise = (1 - appearance) * OverlayRise;
        if (rise > 0)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(0, rise, 0);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], router);
        }

        if (rise > 0)
        {
            Rlgl.PopMatrix();
        }

        opacity = outerOpacity;

        if (clipsChildren)
        {
            PopClip();
        }

        if (router is { FocusVisible: true, Focused: { } focused } && focused.GameObject == obj && focused.IsShown)
        {
            Shapes.RoundedOutline(Shapes.Inset(rect, -4), radius + 4, 2.5f, FocusRing, view.Scale);
        }
    }

    private void DrawImage(Image image, RectF rect, float shade)
    {
        Shapes.Shadow(rect, image.CornerRadius, image.Shadow, view.Scale);
        if (image.Sprite is { } sprite && !sprite.Texture.IsReleased)
        {
            var texture = textures.Get(sprite.Texture);
            Shapes.Picture(texture, rect, image.PreserveAspect, image.CornerRadius, image.Color.Shade(shade), view.Scale);
            if (image.BorderWidth > 0)
            {
                Shapes.RoundedOutline(rect, image.CornerRadius, image.BorderWidth, image.BorderColor.ToRaylib(), view.Scale);
            }

            return;
        }

        Shapes.Card(rect, image.CornerRadius, image.Color.Shade(shade), image.BorderColor.ToRaylib(), image.BorderWidth, view.Scale);
    }

    private static RlColor Faded(RlColor color, float appearance) =>
        appearance >= 1 ? color : color with { A = (byte)(color.A * appearance) };

    /// <summary>A pressed button's face darkens, a hovered one a little: feedback on the fill of its own object.</summary>
    private static float ShadeOf(GameObject obj) =>
        obj.GetComponent<Selectable>() is { CanTakeInput: true } selectable and not InputField and not Dropdown
            ? selectable.IsPressed ? 0.88f : selectable.IsHovered ? 0.96f : 1f
            : 1f;

    private void PushClip(RectF rect)
    {
        if (clips.Count > 0)
        {
            Raylib.EndScissorMode();
        }

        clips.Push(rect);
        var (x, y, w, h) = view.ToPixels(rect);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void PopClip()
    {
        Raylib.EndScissorMode();
        clips.Pop();
        if (clips.Count > 0)
        {
            var (x, y, w, h) = view.ToPixels(clips.Peek());
            Raylib.BeginScissorMode(x, y, w, h);
        }
    }
}
