using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;
using Pekora.Window.Drawing;

namespace Pekora.Window;

/// <summary>A window opened by <see cref="WindowBackend.Open"/>, not yet taken over by a host.</summary>
public sealed record OpenedWindow(WindowOptions Options, string? Renderer, bool Antialiased, int FrameRate)
{
    /// <summary>Closes a window no host took over (its program failed before it could).</summary>
    public void Close() => WindowBackend.CloseUnattached();
}

/// <summary>
/// A window's fonts and text measurer, made before the window opens: rasterising needs no GL context, so the
/// first scene can be built and laid out (its fonts rasterised on the way) on a worker while the window's display
/// connection and GL context are made. The view is guessed from the size the window opens at; when the window
/// comes out otherwise (a dense or small screen), its first frame simply lays out again.
/// </summary>
public sealed class WindowText
{
    private WindowText(FontLibrary fonts, (float Width, float Height) canvas, View predicted)
    {
        Fonts = fonts;
        Measurer = new FontTextMeasurer(fonts) { Scale = predicted.Scale };
        Canvas = canvas;
        PredictedView = predicted;
    }

    internal FontLibrary Fonts { get; }

    internal FontTextMeasurer Measurer { get; }

    internal View PredictedView { get; }

    /// <summary>The canvas a window of the size it opens at gets.</summary>
    internal (float Width, float Height) Canvas { get; }

    /// <summary>Fonts and measurer for a window opened at <paramref name="size"/> (the portrait canvas's size when null).</summary>
    public static WindowText Prepare((int Width, int Height)? size)
    {
        var (width, height) = size ?? WindowBackend.DefaultSize;
        var canvas = CanvasShape.For(width, height);
        return new WindowText(new FontLibrary(), canvas, View.Fit(width, height, canvas.Width, canvas.Height));
    }

    /// <summary>
    /// Lays out every shown text of <paramref name="host"/>'s scene as its first frame will draw it, the faces and
    /// sizes they need rasterised side by side first; the first frame then only uploads the atlases.
    /// </summary>
    public void LayOutTexts(Host host)
    {
        host.Enter();
        var texts = new List<(Text Text, RectF Rect)>();
        var roots = host.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], texts);
        }

        // Each face and size once, with every character its texts show (large sizes hold only those).
        var faces = texts
            .SelectMany(t => t.Text.Runs().Select(r => (Face: (r.Style, Size: Measurer.PixelSize(t.Text.FontSize)), r.Text)))
            .GroupBy(run => run.Face, run => run.Text)
            .ToArray();
        Parallel.ForEach(faces, face => Fonts.Get(face.Key.Style, face.Key.Size, string.Concat(face)));
        foreach (var (text, rect) in texts)
        {
            text.LayoutAt(rect.Width);
        }
    }

    private static void Collect(GameObject obj, List<(Text, RectF)> texts)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in obj.Components)
        {
            if (component is Text { IsShown: true } text && text.Value.Length > 0 && text.Color.A > 0)
            {
                texts.Add((text, obj.GetComponent<RectTransform>()?.Rect ?? new RectF(0, 0, obj.Host.CanvasWidth, obj.Host.CanvasHeight)));
            }
        }

        foreach (var child in obj.Children)
        {
            Collect(child, texts);
        }
    }

    /// <summary>Gives <paramref name="host"/> the window's canvas, the measurer and the layout pass, so it can lay a scene out before the window takes it over.</summary>
    public void Register(Host host)
    {
        host.SetCanvasSize(Canvas.Width, Canvas.Height);
        host.Services.Add<ITextMeasurer>(Measurer);
        host.LayoutPass = UiLayout.Run;
    }
}
