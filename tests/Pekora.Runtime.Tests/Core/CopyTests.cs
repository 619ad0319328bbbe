/*
 * Checks what Host.Copy does with references when it copies a template object with its children
 * and components. References to parts inside the template must move to the matching parts of the
 * copy, whether they sit in a field, in an array or as the target of a click listener. References
 * to objects outside stay as they are. The nested Item component provides such fields and a method
 * that counts its calls.
 */
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Core;

public sealed class CopyTests
{
    private readonly HeadlessHost headless = new();

    [Fact]
    public void A_copied_template_points_at_its_own_parts_and_keeps_outside_references()
    {
        var host = headless.Host;
        var outside = host.CreateObject("outside");
        var template = host.CreateObject("row");
        var label = template.CreateChild("label").AddComponent<Text>();
        label.Value = "Soru";
        var button = template.AddComponent<Button>();
        var item = template.AddComponent<Item>();
        item.label = label;
        item.labels = [label];
        item.elsewhere = outside;
        var clicks = 0;
        // This listener captures a local counter and no part of the template, so the copy's button
        // raises the same counter.
        button.OnClick.AddListener(() => clicks++);
        template.SetActive(false);

        var parent = host.CreateObject("container");
        var copy = host.Copy(template, parent);
        var copiedItem = copy.GetComponent<Item>()!;

        Assert.Same(parent, copy.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.NotSame(label, copiedItem.label);
        Assert.Same(copy.Find("label")!.GetComponent<Text>(), copiedItem.label);
        Assert.Same(copiedItem.label, copiedItem.labels![0]);
        // The array itself has to be copied: writing the new label into a shared one would change
        // the template too.
        Assert.Same(label, item.labels[0]);
        Assert.Same(outside, copiedItem.elsewhere);
        Assert.Equal("Soru", copiedItem.label!.Value);

        copy.SetActive(true);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks += 10);
        copy.GetComponent<Button>()!.Click();
        // One click on the copy runs the copied listener (+1) and the added one (+10). The
        // template's count of 1 below shows that the two buttons do not share a listener list.
        Assert.Equal(11, clicks);
        Assert.Equal(1, button.OnClick.Count);
    }

    [Fact]
    public void An_operation_bound_to_a_part_of_the_template_runs_on_the_copy_and_one_bound_outside_stays()
    {
        var host = headless.Host;
        var outside = host.CreateObject("outside").AddComponent<Item>();
        var template = host.CreateObject("row");
        var item = template.AddComponent<Item>();
        var button = template.AddComponent<Button>();
        // A method group keeps its component as the delegate's target, and that target is what the
        // copy has to replace; the next listener targets an object outside the template and must
        // keep it.
        button.OnClick.AddListener(item.Press);
        button.OnClick.AddListener(outside.Press);
        template.SetActive(false);

        var copy = host.Copy(template, host.CreateObject("container"));
        copy.SetActive(true);
        copy.GetComponent<Button>()!.Click();

        // The click reaches the copy's item once and the outside item once, while the template's
        // own item stays at zero.
        Assert.Equal(0, item.Presses);
        Assert.Equal(1, copy.GetComponent<Item>()!.Presses);
        Assert.Equal(1, outside.Presses);
    }

    [Fact]
    public void Destroying_children_leaves_the_parent()
    {
        var parent = headless.Host.CreateObject("rows");
        parent.CreateChild("a");
        parent.CreateChild("b");
        parent.DestroyChildren();
        Assert.Empty(parent.Children);
        Assert.False(parent.IsDestroyed);
    }

    private sealed class Item : Component
    {
        /// <summary>
        /// Public fields in three shapes: one component, an array of components and a whole object.
        /// </summary>
        public Text? label;
        public Text[]? labels;
        public GameObject? elsewhere;

        public int Presses { get; private set; }

        public void Press() => Presses++;
    }
}
