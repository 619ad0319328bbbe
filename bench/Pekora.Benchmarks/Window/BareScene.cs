/*
 * Turns the host's laid-out object tree into a flat list of draw closures and replays that list
 * with plain Raylib calls. Record sends every root through Visit, which adds closures for shown
 * images itself and hands non-empty text to RecordText. Draw then runs the list inside one camera
 * and scissor block. Rectangles, colours, fonts and textures are captured while recording, so
 * layout has to be done first, and later changes to the tree do not reach the list.
 */
using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;
using Pekora.Window.Drawing;
using Raylib_cs;
using Image = Pekora.Runtime.Widgets.Image;
using RlColor = Raylib_cs.Color;

namespace Pekora.Benchmarks.Window;

/// <summary>
/// The same primitives the widget renderer draws for a screen, recorded once from the laid-out tree into a flat
/// list and replayed with direct Raylib calls: the hand-written loop a screen would cost without the toolkit.
/// </summary>
internal sealed class BareScene
{
    /// <summary>
    /// The order is paint order: a parent's components come before its children, so children land
    /// on top.
    /// </summary>
    private readonly List<Action> draws = [];

    public int Count => draws.Count;

    public static unsafe BareScene Record(Host host, FontLibrary fonts, FontTextMeasurer measurer, TextureCache textures)
    {
        var scene = new BareScene();
        foreach (var root in host.Roots)
        {
            scene.Visit(root, fonts, measurer, textures);
        }

        return scene;
    }

    /// <summary>
    /// A layout point lands at point × scale + offset: with scale 2 and offset 10, x = 5 is drawn
    /// at pixel 20. The scissor takes window pixels and is not moved by the camera. EndDrawing
    /// presents the frame and also waits when Raylib has a frame cap.
    /// </summary>
    public void Draw(float offsetX, float offsetY, float scale, int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0xE9, 0xED, 0xF5, 255));
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(offsetX, offsetY), Zoom = scale });
        Raylib.BeginScissorMode(0, 0, width, height);
        foreach (var draw in draws)
        {
            draw();
        }

        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        Raylib.EndDrawing();
    }

    private unsafe void Visit(GameObject obj, FontLibrary fonts, FontTextMeasurer measurer, TextureCache textures)
    {
        // An inactive object ends the walk here, so its whole subtree is left out.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rect = obj.GetComponent<RectTransform>()?.Rect ?? new RectF(0, 0, 540, 960);
        var scale = measurer.Scale;
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                // This case must stay above the plain image case, which would otherwise match
                // images with a sprite too.
                case Image { IsShown: true } image when image.Sprite is { } sprite:
                    var texture = textures.Get(sprite.Texture);
                    var (aspect, radius) = (image.PreserveAspect, image.CornerRadius);
                    draws.Add(() => Shapes.Picture(texture, rect, aspect, radius, RlColor.White, scale));
                    break;
                case Image { IsShown: true } image:
                    var (r, fill, border, bw, shadow) = (image.CornerRadius, image.Color.ToRaylib(), image.BorderColor.ToRaylib(), image.BorderWidth, image.Shadow);
                    draws.Add(() =>
                    {
                        // The shadow goes first so that the card covers its inner part.
                        Shapes.Shadow(rect, r, shadow, scale);
                        Shapes.Card(rect, r, fill, border, bw, scale);
                    });
                    break;
                case Text { IsShown: true } text when text.Value.Length > 0:
                    RecordText(text, rect, fonts, measurer);
                    break;
            }
        }

        foreach (var child in obj.Children)
        {
            Visit(child, fonts, measurer, textures);
        }
    }

    private unsafe void RecordText(Text text, RectF rect, FontLibrary fonts, FontTextMeasurer measurer)
    {
        var block = text.LayoutAt(rect.Width);
        var box = text.ContentBox(rect);
        var top = box.Y + block.OffsetY(box.Height, text.VerticalAlign);
        var pixelSize = measurer.PixelSize(text.FontSize);
        // The camera zoom multiplies the size again, so it is divided out here: 48 pixels at scale
        // 2 are passed as 24 and appear as 48.
        var drawSize = pixelSize / measurer.Scale;
        var color = text.Color.ToRaylib();
        foreach (var line in block.Lines)
        {
            foreach (var span in line.Spans)
            {
                var font = fonts.Get(span.Style, pixelSize).Font;
                // Converted once while recording; the replay only pins the array for the native
                // call.
                var codepoints = span.Text.Select(c => (int)c).ToArray();
                // Half of the height left over in the line goes above the glyphs: a line height of
                // 30 with a draw size of 24 moves the text down by 3. Both coordinates are then
                // rounded to whole layout units.
                var position = new Vector2(MathF.Round(box.X + line.X + span.X), MathF.Round(top + line.Y + ((block.LineHeight - drawSize) / 2)));
                draws.Add(() =>
                {
                    fixed (int* points = codepoints)
                    {
                        Raylib.DrawTextCodepoints(font, points, codepoints.Length, position, drawSize, 0, color);
                    }
                });
            }
        }
    }
}
