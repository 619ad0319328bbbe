using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Tests.Widgets;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Input;

public class ModalOverlayTests
{
    private readonly WidgetTree tree = new();
    private readonly List<string> clicks = [];
    private readonly Button behind;
    private readonly GameObject overlay;
    private readonly Button ok;
    private readonly Button cancel;

    public ModalOverlayTests()
    {
        var root = tree.Root();
        behind = WidgetTree.Button(root, "behind", 0, 0, 200, 60, () => clicks.Add("behind"));
        root.AddComponent<KeyShortcut>(s =>
        {
            s.Key = Key.D1;
            s.Target = behind;
        });
        // The overlay's card covers only part of the screen; its scrim is not hit, so taps beside it reach nothing.
        overlay = root.CreateChild("overlay");
        overlay.AddComponent<RectTransform>().Fill();
        cancel = WidgetTree.Button(overlay, "cancel", 100, 300, 150, 50, () => clicks.Add("cancel"));
        ok = WidgetTree.Button(overlay, "ok", 300, 300, 150, 50, () => clicks.Add("ok"));
        overlay.AddComponent<ModalOverlay>(m => m.MainButton = ok);
        overlay.SetActive(false);
        tree.Frame();
    }

    private InputRouter Input => tree.Headless.Input;

    [Fact]
    public void Keys_clicks_and_Tab_reach_only_the_open_overlay()
    {
        Input.KeyDown(Key.Tab);
        tree.Frame();
        Assert.Same(behind, Input.Focused);

        overlay.SetActive(true);
        Input.KeyDown(Key.D1);
        Input.KeyDown(Key.Right);
        tree.Frame();
        tree.Click(100, 30);
        Assert.Empty(clicks);

        // The main button took the focus, with the ring, since the keyboard was in use; Tab stays inside.
        Assert.Same(ok, Input.Focused);
        Input.KeyDown(Key.Tab);
        tree.Frame();
        Assert.Same(cancel, Input.Focused);
        Input.KeyDown(Key.Tab);
        Input.KeyDown(Key.Enter);
        tree.Frame();
        Assert.Equal(["ok"], clicks);
        tree.Click(175, 325);
        Assert.Equal(["ok", "cancel"], clicks);
    }

    [Fact]
    public void Escape_cancels_the_overlay_and_the_focus_returns_where_it_was()
    {
        Input.KeyDown(Key.Tab);
        tree.Frame();
        overlay.SetActive(true);
        tree.Frame();
        Assert.Same(ok, Input.Focused);
        Assert.True(Input.FocusVisible);

        Input.KeyDown(Key.Escape);
        Input.KeyDown(Key.Enter);
        tree.Frame();

        // Escape hid the overlay (nothing was bound to cancel), and the Enter after it went to the widget behind.
        Assert.False(overlay.ActiveSelf);
        Assert.Same(behind, Input.Focused);
        Assert.Equal(["behind"], clicks);
    }

    [Fact]
    public void A_bound_cancel_runs_on_Escape_and_a_key_queued_after_the_opening_click_goes_to_the_overlay()
    {
        overlay.GetComponent<ModalOverlay>()!.OnCancel.AddListener(() =>
        {
            clicks.Add("cancelled");
            overlay.SetActive(false);
        });
        behind.OnClick.AddListener(() => overlay.SetActive(true));

        // The press that opens the overlay and a digit pressed before the next frame: the digit must not answer.
        Input.KeyDown(Key.Tab);
        Input.KeyDown(Key.Enter);
        Input.KeyDown(Key.D1);
        tree.Frame();
        Assert.Equal(["behind"], clicks);
        Assert.Same(ok, Input.Focused);

        Input.KeyDown(Key.Escape);
        tree.Frame();
        Assert.Equal(["behind", "cancelled"], clicks);
        Assert.Same(behind, Input.Focused);
    }

    [Fact]
    public void Of_two_open_overlays_the_one_drawn_on_top_takes_input_whatever_opened_first()
    {
        var top = tree.Host.CreateObject("alert");
        top.AddComponent<RectTransform>().Fill();
        var alertButton = WidgetTree.Button(top, "alertButton", 100, 500, 300, 50, () => clicks.Add("alert"));
        top.AddComponent<ModalOverlay>(m => m.MainButton = alertButton);
        tree.Frame();
        overlay.SetActive(true);
        tree.Frame();

        Assert.Same(top.GetComponent<ModalOverlay>(), Input.ActiveModal);
        Assert.Same(alertButton, Input.Focused);
        tree.Click(375, 325);
        Assert.Empty(clicks);

        tree.Host.Destroy(top);
        tree.Frame();
        Assert.Same(overlay.GetComponent<ModalOverlay>(), Input.ActiveModal);
        Assert.Same(ok, Input.Focused);
    }

    [Fact]
    public void The_overlay_eases_in_over_its_fade_on_the_host_clock_and_takes_input_from_the_start()
    {
        overlay.SetActive(true);
        var modal = overlay.GetComponent<ModalOverlay>()!;
        Assert.Equal(0f, modal.Appearance);
        Input.KeyDown(Key.Enter);
        tree.Frame();
        Assert.Equal(["ok"], clicks);

        tree.Headless.RunFor(ModalOverlay.FadeSeconds / 2);
        // Eased out: past half way at half the time, then settled.
        Assert.InRange(modal.Appearance, 0.6f, 0.95f);
        tree.Headless.RunFor(ModalOverlay.FadeSeconds);
        Assert.Equal(1f, modal.Appearance);
    }

    [Fact]
    public void A_press_behind_the_overlay_that_is_released_after_it_opened_clicks_nothing()
    {
        Input.PointerDown(100, 30);
        tree.Frame();
        overlay.SetActive(true);
        tree.Frame();
        Input.PointerUp(100, 30);
        tree.Frame();
        Assert.Empty(clicks);
    }
}
