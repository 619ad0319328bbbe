using System.Numerics;
using Pekora.Runtime.Widgets;
using Raylib_cs;
using Color = Pekora.Runtime.Widgets.Color;

namespace Pekora.Window.Tests;

[Collection("Window")]
public class WindowInputTests
{
    [Theory]
    // A press and a release that reach the window together, as a touchpad tap sends them.
    [InlineData(true)]
    // A press, frames later the release.
    [InlineData(false)]
    public void A_click_on_the_real_pointer_activates_its_button_however_quick(bool tap)
    {
        using var session = new WindowSession();
        var clicks = 0;
        var obj = session.Root.CreateChild("button");
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 400), new Vector2(300, 160));
        obj.AddComponent<Panel>().Color = Color.FromHex("#2F66E0");
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        session.Frames(3);

        using var pointer = new FakePointer();
        var position = Raylib.GetWindowPosition();
        var centre = session.Window.CurrentView.ToPixel(new Vector2(270, 480)) / Raylib.GetWindowScaleDPI();
        pointer.MoveTo((int)(position.X + centre.X), (int)(position.Y + centre.Y));
        _ = session.FramesUntil(() => Raylib.IsCursorOnScreen());
        if (tap)
        {
            pointer.Tap();
        }
        else
        {
            pointer.Press(down: true);
            _ = session.FramesUntil(() => Raylib.IsMouseButtonDown(MouseButton.Left));
            pointer.Press(down: false);
        }

        _ = session.FramesUntil(() => clicks > 0);
        Assert.Equal(1, clicks);
        // And only once: the events are not counted again in later frames.
        session.Frames(5);
        Assert.Equal(1, clicks);
    }
}
