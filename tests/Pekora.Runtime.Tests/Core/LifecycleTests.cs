/*
 * Checks which lifecycle hooks a component receives, in what order, and when none may run.
 * Recorder components write each hook into one shared journal, which the tests compare as a whole
 * and clear between steps, so an extra or repeated hook fails as well. Headless steps run frames
 * by hand. The remaining tests cover a hook that throws and the use of a destroyed object.
 */
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;

namespace Pekora.Runtime.Tests.Core;

public sealed class LifecycleTests
{
    private readonly HeadlessHost headless = new();
    private readonly List<string> journal = [];

    private Host Host => headless.Host;

    [Fact]
    public void Hooks_of_a_parent_and_a_child_run_in_the_documented_order()
    {
        var parent = Host.CreateObject("parent");
        var child = parent.CreateChild("child");
        // Holds the hooks back until the block ends, so both components are in place first. Each
        // object then gets created and enabled together, the parent before its child.
        using (Host.DeferHooks())
        {
            parent.AddComponent(new Recorder { Journal = journal, Tag = "P" });
            child.AddComponent(new Recorder { Journal = journal, Tag = "C" });
            Assert.Empty(journal);
        }

        Assert.Equal(["P:created", "P:enabled", "C:created", "C:enabled"], journal);
        journal.Clear();

        headless.Step();
        // The first-frame hooks of both objects run before either late hook, so a late hook can
        // rely on them.
        Assert.Equal(["P:first-frame", "C:first-frame", "P:late", "C:late"], journal);
        journal.Clear();

        // Switching off runs from the child up to the parent, whereas switching on, and the
        // destruction further down, start with the parent.
        parent.SetActive(false);
        Assert.Equal(["C:disabled", "P:disabled"], journal);
        journal.Clear();
        headless.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["P:enabled", "C:enabled"], journal);
        journal.Clear();

        Host.Destroy(parent);
        // Both objects are disabled before either is destroyed, so a disabled hook still finds its
        // relatives undestroyed.
        Assert.Equal(["P:disabled", "C:disabled", "P:destroyed", "C:destroyed"], journal);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, Host.Roots);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_waits_for_its_first_activation()
    {
        var obj = Host.CreateObject("hidden");
        // The object is inactive before the component is added, so even the created hook waits,
        // through three frames, for the activation.
        obj.SetActive(false);
        obj.AddComponent(new Recorder { Journal = journal, Tag = "R" });
        headless.Step(3);
        Assert.Empty(journal);

        obj.SetActive(true);
        headless.Step();
        Assert.Equal(["R:created", "R:enabled", "R:first-frame", "R:late"], journal);
    }

    /// <summary>
    /// Since created never ran, the disabled and destroyed hooks must not run either; hooks come in
    /// pairs.
    /// </summary>
    [Fact]
    public void Destroying_a_never_activated_component_runs_no_hooks()
    {
        var obj = Host.CreateObject("hidden");
        obj.SetActive(false);
        obj.AddComponent(new Recorder { Journal = journal, Tag = "R" });
        Host.Destroy(obj);
        Assert.Empty(journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_per_frame_hook_but_not_its_object()
    {
        var recorder = Host.CreateObject("o").AddComponent(new Recorder { Journal = journal, Tag = "R" });
        headless.Step();
        journal.Clear();

        // Two frames while disabled add no late entry, and enabling again does not repeat
        // first-frame, which runs once.
        recorder.Enabled = false;
        headless.Step(2);
        recorder.Enabled = true;
        headless.Step();

        Assert.Equal(["R:disabled", "R:enabled", "R:late"], journal);
    }

    [Fact]
    public void Focus_changes_reach_active_components_once_per_change()
    {
        Host.CreateObject("a").AddComponent(new Recorder { Journal = journal, Tag = "A" });
        var hidden = Host.CreateObject("b");
        hidden.AddComponent(new Recorder { Journal = journal, Tag = "B" });
        hidden.SetActive(false);
        // Drops the entries both recorders wrote while being set up, leaving only the focus
        // changes.
        journal.Clear();

        Host.SetFocus(false);
        // Repeats the present state, so it must not reach the component a second time.
        Host.SetFocus(false);
        Host.SetFocus(true);

        Assert.Equal(["A:focus=False", "A:focus=True"], journal);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        // Created first, so its failure comes ahead of the good object's hooks and could stop them
        // if the host let it through.
        Host.CreateObject("bad").AddComponent<Throwing>();
        Host.CreateObject("good").AddComponent(new Recorder { Journal = journal, Tag = "G" });

        headless.Step();

        Assert.Contains("G:late", journal);
        // The log line has to name the component type and the hook, which is how a failure is
        // traced.
        Assert.Contains(headless.LogLines(Logging.LogLevelKind.Error), l => l.Contains("Throwing.OnFirstFrame failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_object_refuses_further_use_naming_its_state()
    {
        var obj = Host.CreateObject("gone");
        Host.Destroy(obj);
        var error = Assert.Throws<ObjectDestroyedException>(() => obj.CreateChild("x"));
        Assert.Contains("Destroyed", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails in its first frame, after creation and enabling have gone through.
    /// </summary>
    private sealed class Throwing : Component
    {
        protected internal override void OnFirstFrame() => throw new InvalidOperationException("boom");
    }
}
