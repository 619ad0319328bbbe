namespace Pekora.Runtime.Widgets;

/// <summary>
/// Tells the layout group of the parent how big this object wants to be. A negative value means "not set":
/// the group then asks the object's own content (a nested group, a text) or its rectangle's size.
/// </summary>
public sealed class LayoutElement : Widget
{
    private float minWidth = -1;
    private float minHeight = -1;
    private float preferredWidth = -1;
    private float preferredHeight = -1;
    private float flexibleWidth = -1;
    private float flexibleHeight = -1;
    private bool ignoreLayout;
    private bool fitContent;

    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }

    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }

    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }

    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }

    /// <summary>Share of the space left over in the group, relative to the siblings' shares.</summary>
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }

    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    /// <summary>The group leaves this object out; it keeps its own anchors.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }

    /// <summary>
    /// Without a preferred height, take the height the stretched children need: for each shown child
    /// holding a text or a layout group, its content height plus the child's top and bottom insets.
    /// A card whose label wraps to more lines grows with it.
    /// </summary>
    public bool FitContent { get => fitContent; set => Set(ref fitContent, value); }
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes an axis.</summary>
public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>
/// Sizes its own rectangle to its content's preferred size (the layout group or text on the same object),
/// keeping the pivot in place: the content of a scroll view grows with its list.
/// </summary>
public sealed class ContentSizeFitter : Widget
{
    private FitMode horizontalFit;
    private FitMode verticalFit = FitMode.PreferredSize;

    public FitMode HorizontalFit { get => horizontalFit; set => Set(ref horizontalFit, value); }

    public FitMode VerticalFit { get => verticalFit; set => Set(ref verticalFit, value); }
}
