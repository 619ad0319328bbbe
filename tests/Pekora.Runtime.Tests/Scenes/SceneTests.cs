using System.Collections;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;

namespace Pekora.Runtime.Tests.Scenes;

public sealed class SceneTests
{
    private readonly HeadlessHost headless = new();

    [Fact]
    public void Loading_a_scene_replaces_its_objects_and_keeps_survivors()
    {
        var host = headless.Host;
        host.Scenes.Register("Start", (_, root) => root.CreateChild("start panel"));
        host.Scenes.Register("Main", (_, root) => root.CreateChild("menu"));
        var survivor = host.CreateObject("managers");
        survivor.SurvivesSceneLoad = true;

        host.Scenes.Load("Start");
        var start = host.Roots.Single(r => r.Name == "Start");
        host.Scenes.Load("Main");

        Assert.True(start.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.Equal(["managers", "Main"], host.Roots.Select(r => r.Name));
        Assert.Equal("Main", host.Scenes.ActiveScene);
    }

    [Fact]
    public void A_scene_builder_wires_fields_before_any_creation_hook_runs()
    {
        var host = headless.Host;
        Wired? wired = null;
        host.Scenes.Register("S", (_, root) =>
        {
            wired = root.CreateChild("w").AddComponent<Wired>();
            wired.target = root.CreateChild("target");
        });

        host.Scenes.Load("S");

        Assert.Equal("target", wired!.SeenAtCreation);
    }

    [Fact]
    public void An_asynchronous_load_completes_on_the_next_frame_and_can_be_awaited_by_a_routine()
    {
        var host = headless.Host;
        host.Scenes.Register("Main", (_, root) => root.CreateChild("menu"));
        var loader = host.CreateObject("loader");
        loader.SurvivesSceneLoad = true;
        var component = loader.AddComponent<Wired>();
        var done = false;

        var load = host.Scenes.LoadAsync("Main");
        Assert.False(load.IsDone);
        component.StartRoutine(WaitFor(load, () => done = true));
        headless.Step();

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.NotNull(host.Roots.SingleOrDefault(r => r.Name == "Main"));
        headless.Step();
        Assert.True(done);
    }

    [Fact]
    public void An_unknown_scene_is_a_clear_error()
    {
        var error = Assert.Throws<ArgumentException>(() => headless.Host.Scenes.Load("Nowhere"));
        Assert.Contains("'Nowhere'", error.Message, StringComparison.Ordinal);
    }

    private static IEnumerator WaitFor(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private sealed class Wired : Component
    {
        public GameObject? target;

        public string? SeenAtCreation { get; private set; }

        protected internal override void OnCreated() => SeenAtCreation = target?.Name;
    }
}
