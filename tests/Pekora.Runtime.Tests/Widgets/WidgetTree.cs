using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Widgets;

/// <summary>A headless host with helpers to build small widget trees.</summary>
internal sealed class WidgetTree
{
    public HeadlessHost Headless { get; } = new();

    public Host Host => Headless.Host;

    public GameObject Root(string name = "root") => Fill(Host.CreateObject(name));

    public static GameObject Fill(GameObject obj)
    {
        obj.RequireComponent<RectTransform>().Fill();
        return obj;
    }

    public static GameObject Child(GameObject parent, string name, float x, float y, float width, float height)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return child;
    }

    /// <summary>A child with a fixed height for a column (its own height is its preferred height).</summary>
    public static GameObject Row(GameObject parent, string name, float height)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<RectTransform>().SizeDelta = new Vector2(0, height);
        return child;
    }

    public static Button Button(GameObject parent, string name, float x, float y, float width, float height, Action? onClick = null)
    {
        var button = Child(parent, name, x, y, width, height).AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    public void Frame(int frames = 1) => Headless.Step(frames);

    /// <summary>A full click at a canvas point, dispatched over two frames as a pointer would.</summary>
    public void Click(float x, float y)
    {
        Headless.Input.PointerDown(x, y);
        Frame();
        Headless.Input.PointerUp(x, y);
        Frame();
    }
}
