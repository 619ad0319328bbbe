using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Input;

// Modality: while an overlay is open, input reaches only what lies inside it. Opening and closing happen in
// component hooks, often in the middle of a cascade where the overlay's buttons are not enabled yet, so the
// focus change is settled before the next event is dispatched rather than at once.
public sealed partial class InputRouter
{
    private readonly List<OpenOverlay> modals = [];
    private bool modalFocusPending;
    private Selectable? modalFocusTarget;
    private bool keyboardUsed;

    /// <summary>Raised when an overlay opens or closes, after <see cref="ActiveModal"/> has changed with it.</summary>
    public event Action? ModalsChanged;

    /// <summary>Whether the last input was a key rather than the pointer (a newly shown screen may then take the focus).</summary>
    public bool KeyboardUsed => keyboardUsed;

    /// <summary>The open overlay drawn on top, which alone takes input; null when none is open.</summary>
    public ModalOverlay? ActiveModal
    {
        get
        {
            OpenOverlay? top = null;
            foreach (var open in modals)
            {
                if (top is null || DrawnAbove(open.Overlay.GameObject, top.Overlay.GameObject))
                {
                    top = open;
                }
            }

            return top?.Overlay;
        }
    }

    /// <summary>Whether the object lies inside the active overlay (always true when none is open).</summary>
    public bool InsideActiveModal(GameObject? obj) =>
        ActiveModal is not { } modal || (obj is not null && HitTester.IsSelfOrAncestor(modal.GameObject, obj));

    internal void OpenModal(ModalOverlay overlay)
    {
        modals.RemoveAll(m => m.Overlay == overlay);
        modals.Add(new OpenOverlay(overlay, Focused));
        modalFocusPending = true;
        modalFocusTarget = overlay.MainButton;
        if (pressed is not null && !HitTester.IsSelfOrAncestor(overlay.GameObject, pressed.GameObject))
        {
            // A press that began behind the overlay must not turn into a click when it is released.
            ReleasePress();
        }

        ModalsChanged?.Invoke();
    }

    internal void CloseModal(ModalOverlay overlay)
    {
        var index = modals.FindIndex(m => m.Overlay == overlay);
        if (index < 0)
        {
            return;
        }

        var closing = modals[index];
        modals.RemoveAt(index);
        if (Focused is null || HitTester.IsSelfOrAncestor(overlay.GameObject, Focused.GameObject) || overlay.State == ComponentState.Destroyed)
        {
            modalFocusPending = true;
            modalFocusTarget = closing.ReturnFocus;
        }

        ModalsChanged?.Invoke();
    }

    /// <summary>Gives the focus to the opened overlay's main button, or back to where it was before it opened.</summary>
    private void SettleModalFocus()
    {
        modals.RemoveAll(m => m.Overlay.State == ComponentState.Destroyed);
        if (!modalFocusPending)
        {
            if (Focused is { } current && !InsideActiveModal(current.GameObject))
            {
                Focus(null);
            }

            return;
        }

        modalFocusPending = false;
        var target = modalFocusTarget;
        modalFocusTarget = null;
        if (target is not { CanTakeInput: true } || !InsideActiveModal(target.GameObject))
        {
            target = ActiveModal is { } modal
                ? modal.MainButton is { CanTakeInput: true } main && InsideActiveModal(main.GameObject) ? main : FirstReachableIn(modal.GameObject)
                : null;
        }

        Focus(target, visible: keyboardUsed && target is not null);
    }

    private Selectable? FirstReachableIn(GameObject root)
    {
        var candidates = new List<Selectable>();
        root.GetComponentsInChildren(candidates, includeInactive: false);
        return candidates.FirstOrDefault(s => s.CanTakeInput && s.Navigable);
    }

    private bool EscapeModal()
    {
        if (ActiveModal is not { CancelOnEscape: true } modal)
        {
            return ActiveModal is not null;
        }

        modal.Cancel();
        return true;
    }

    /// <summary>Whether a is drawn above b: later in tree order, or a child of b.</summary>
    private static bool DrawnAbove(GameObject a, GameObject b)
    {
        var pathA = PathOf(a);
        var pathB = PathOf(b);
        for (var i = 0; i < Math.Min(pathA.Count, pathB.Count); i++)
        {
            if (pathA[i] != pathB[i])
            {
                return pathA[i] > pathB[i];
            }
        }

        return pathA.Count > pathB.Count;
    }

    private static List<int> PathOf(GameObject obj)
    {
        var path = new List<int>();
        for (var current = obj; current is not null; current = current.Parent)
        {
            path.Add(current.SiblingIndex);
        }

        path.Reverse();
        return path;
    }

    private sealed record OpenOverlay(ModalOverlay Overlay, Selectable? ReturnFocus);
}
