/*
 * Measures one frame of a headless host over a fixed tree: a root, 100 groups and nine leaves in
 * each, 1,001 objects together. Each leaf carries a text and a Ticker, and some tickers also own a
 * routine. Frame steps the host once, and RelayoutEveryFrame decides whether the layout is
 * invalidated first.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Widgets;

namespace Pekora.Benchmarks.Runtime;

/// <summary>The host's own cost per frame: 1,000 objects in a tree, 200 routines running, layout each frame.</summary>
[MemoryDiagnoser]
public class HostFrameBenchmarks
{
    private HeadlessHost headless = null!;

    [Params(false, true)]
    public bool RelayoutEveryFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessHost();
        var host = headless.Host;
        var root = host.CreateObject("root");
        root.AddComponent<RectTransform>().Fill();
        var owners = new List<Ticker>();
        for (var i = 0; i < 100; i++)
        {
            var group = root.CreateChild($"group{i}");
            group.AddComponent<RectTransform>().Fill();
            for (var j = 0; j < 9; j++)
            {
                var leaf = group.CreateChild($"leaf{j}");
                leaf.AddComponent<RectTransform>().Place(default, default, new(j * 10, i * 5), new(40, 20));
                leaf.AddComponent<Text>().Value = "Soru";
                owners.Add(leaf.AddComponent<Ticker>());
            }
        }

        // The first 200 of the 900 tickers get one routine each: 100 resume every frame and 100
        // wait a second between turns.
        for (var i = 0; i < 200; i++)
        {
            var owner = owners[i];
            owner.StartRoutine(i % 2 == 0 ? EveryFrame(owner) : EverySecond(owner));
        }

        // Two frames run here so that first-time work is done before measuring starts.
        headless.Step(2);
    }

    [Benchmark]
    public void Frame()
    {
        if (RelayoutEveryFrame)
        {
            headless.Host.Invalidate();
        }

        headless.Step();
    }

    private static IEnumerator EveryFrame(Ticker owner)
    {
        while (true)
        {
            owner.Count++;
            yield return null;
        }
    }

    private static IEnumerator EverySecond(Ticker owner)
    {
        while (true)
        {
            owner.Count++;
            yield return Wait.Seconds(1);
        }
    }

    private sealed class Ticker : Component
    {
        public int Count { get; set; }

        /// <summary>
        /// Gives all 900 tickers a small late update per frame, on top of what the routines add to
        /// the same counter.
        /// </summary>
        protected override void OnLateUpdate() => Count++;
    }
}
