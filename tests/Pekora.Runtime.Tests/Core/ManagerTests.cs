/*
 * Checks the two rules for components of which one instance may exist: the first one stays, or the
 * newest one replaces it. Instance is a static property, yet its value belongs to the host that is
 * current, so the tests create a host before they use it. Scene loads and plain object creation
 * both serve to bring in a second instance.
 */
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;

namespace Pekora.Runtime.Tests.Core;

public sealed class ManagerTests
{
    [Fact]
    public void First_wins_keeps_the_first_instance_across_scene_loads_and_removes_later_copies()
    {
        var headless = new HeadlessHost();
        var host = headless.Host;
        host.Scenes.Register("A", (h, root) => root.CreateChild("cache").AddComponent<Keeper>());
        host.Scenes.Register("B", (h, root) => root.CreateChild("cache").AddComponent<Keeper>());

        host.Scenes.Load("A");
        var first = Keeper.Instance;
        Assert.NotNull(first);

        // Scene B builds its own Keeper, which has to give way, while the first one outlives scene
        // A.
        host.Scenes.Load("B");
        Assert.Same(first, Keeper.Instance);
        Assert.False(first!.GameObject.IsDestroyed);
        Assert.Single(host.Roots, r => r.GetComponentInChildren<Keeper>() is not null);
        // The surviving instance must not be set up again when a later copy turns up.
        Assert.Equal(1, first.CreatedCount);
    }

    [Fact]
    public void Newest_wins_destroys_the_older_object_and_lives_with_its_scene()
    {
        var headless = new HeadlessHost();
        var host = headless.Host;
        var older = host.CreateObject("screen 1").AddComponent<Screen>();
        Assert.Same(older, Screen.Instance);

        var newer = host.CreateObject("screen 2").AddComponent<Screen>();

        // The older screen's whole object is destroyed, not just its component.
        Assert.Same(newer, Screen.Instance);
        Assert.True(older.GameObject.IsDestroyed);

        host.Scenes.Register("Other", (_, _) => { });
        host.Scenes.Load("Other");
        // Unlike a Keeper, a Screen goes with its scene, so the load leaves no instance behind.
        Assert.Null(Screen.Instance);
    }

    [Fact]
    public void Instances_are_per_host_so_parallel_hosts_do_not_see_each_other()
    {
        var one = new HeadlessHost();
        var a = one.Host.CreateObject("a").AddComponent<Screen>();
        var two = new HeadlessHost();
        // Creating the second host made it the current one, so the screen of the first is out of
        // sight until Enter switches back.
        Assert.Null(Screen.Instance);
        var b = two.Host.CreateObject("b").AddComponent<Screen>();

        one.Host.Enter();
        Assert.Same(a, Screen.Instance);
        two.Host.Enter();
        Assert.Same(b, Screen.Instance);
    }

    private sealed class Keeper : FirstWinsManager<Keeper>
    {
        public int CreatedCount { get; private set; }

        protected override void OnManagerCreated() => CreatedCount++;
    }

    private sealed class Screen : NewestWinsManager<Screen>
    {
    }
}
