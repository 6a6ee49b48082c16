using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.UI;

/// <summary>
/// Routes pointer presses and releases to the UI. A press goes to the topmost raycast-target graphic under the
/// point, in draw order (later canvases and later siblings on top); from that graphic it goes up the hierarchy
/// to the first object with a <see cref="IPointerTarget"/> and is given to every live one there. A graphic with
/// no target above it still swallows the press. The release goes to the object that took the press, and a
/// release over that same object is a click. Inactive objects and disabled graphics are never hit.
/// </summary>
public sealed class EventSystem
{
    private const int MaxPointers = 16;
    private readonly UiModule _ui;
    private readonly GameObject?[] _pressed = new GameObject?[MaxPointers];
    private GameObject? _hovered;
    private Vector2 _mouse;
    private bool _hasMouse;

    internal EventSystem(UiModule ui) => _ui = ui;

    /// <summary>The text field being edited, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The topmost raycast-target graphic at a screen point as of the last layout, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var list = _ui.DrawListInternal;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.RaycastTarget) continue;
            if (g.RectTransform.HitTest(screen)) return g;
        }
        return null;
    }

    /// <summary>The object a press at the point would go to (the first with a pointer target above the hit graphic).</summary>
    public GameObject? TargetAt(Vector2 screen)
    {
        var g = Raycast(screen);
        return g is null ? null : FindTarget(g.GameObject);
    }

    /// <summary>A pointer went down; returns the object that took the press, or null.</summary>
    public GameObject? PointerDown(int pointerId, Vector2 screen)
    {
        int slot = Slot(pointerId);
        var e = new PointerEvent(pointerId, screen);
        if (_pressed[slot] is { } stale) Release(stale, e);
        var target = TargetAt(screen);
        _pressed[slot] = target;
        if (Focused != null && target != Focused.GameObject) Unfocus(Focused);
        if (target != null) Send(target, e, PointerPhase.Down);
        return target;
    }

    /// <summary>A pointer went up: the pressed object hears of it, and a release over that object clicks it.</summary>
    public void PointerUp(int pointerId, Vector2 screen)
    {
        int slot = Slot(pointerId);
        var target = _pressed[slot];
        _pressed[slot] = null;
        if (target is null) return;
        var e = new PointerEvent(pointerId, screen);
        Release(target, e);
        if (GameObject.IsAlive(target) && target.ActiveInHierarchy && TargetAt(screen) == target) Send(target, e, PointerPhase.Click);
    }

    /// <summary>The mouse moved to a screen point (hover only: a touch never moves without pressing).</summary>
    public void PointerMove(Vector2 screen)
    {
        _mouse = screen;
        _hasMouse = true;
        RefreshHover();
    }

    /// <summary>The object the mouse is over, as of the last move or layout; null when none or no mouse.</summary>
    public GameObject? Hovered => _hovered;

    /// <summary>Highlights the control under the mouse and un-highlights the one it left.</summary>
    internal void RefreshHover()
    {
        if (!_hasMouse) return;
        var target = TargetAt(_mouse);
        if (target == _hovered) return;
        if (_hovered != null && !_hovered.IsDestroyed) SetHighlighted(_hovered, false);
        _hovered = target;
        if (target != null) SetHighlighted(target, true);
    }

    private static void SetHighlighted(GameObject target, bool value)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && (!value || s.IsActiveAndEnabled)) s.SetHighlighted(value);
    }

    /// <summary>Lets go of every press without clicks (the window lost focus).</summary>
    public void CancelAll()
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            var t = _pressed[i];
            _pressed[i] = null;
            if (t != null) Release(t, new PointerEvent(i, Vector2.Zero));
        }
        if (Focused != null) Unfocus(Focused);
        _hasMouse = false;
        if (_hovered != null && !_hovered.IsDestroyed) SetHighlighted(_hovered, false);
        _hovered = null;
    }

    internal void Focus(InputField field)
    {
        if (Focused == field) return;
        if (Focused != null) Unfocus(Focused);
        Focused = field;
        field.SetFocused(true);
    }

    internal void Unfocus(InputField field)
    {
        if (Focused != field) return;
        Focused = null;
        field.SetFocused(false);
    }

    private static void Release(GameObject target, PointerEvent e)
    {
        if (!target.IsDestroyed) Send(target, e, PointerPhase.Up);
    }

    private static int Slot(int pointerId) => (int)((uint)pointerId % MaxPointers);

    private static GameObject? FindTarget(GameObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerTarget && comps[i].IsActiveAndEnabled) return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } c && c.IsRootCanvas) break;
        }
        return hit;
    }

    private static void Send(GameObject target, PointerEvent e, PointerPhase phase)
    {
        var comps = target.Components;
        // Index loop over a count taken now: a handler adding components must not get this event.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not IPointerTarget p || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case PointerPhase.Down: p.OnPointerDown(e); break;
                    case PointerPhase.Up: p.OnPointerUp(e); break;
                    default: p.OnPointerClick(e); break;
                }
            }
            catch (Exception ex)
            {
                target.World.Log.Unhandled(ex, comps[i].ToString());
            }
        }
    }

    private enum PointerPhase : byte { Down, Up, Click }
}
