using System.Numerics;

namespace MilkRun.Engine.UI;

/// <summary>
/// The keyboard's and the gamepad's focus on a scene's buttons: any shown click element that can take the focus
/// (<see cref="UIClick.CanFocus"/>), on the topmost shown popup (<see cref="UIModal"/>) or, with none, on the
/// whole screen. The arrows, W A S D and the pad's directions move it to the nearest button that way; Tab and
/// Shift+Tab walk the buttons in reading order; Return, Space and the pad's south button press the focused one
/// through its click event; Escape and the pad's east button press the topmost popup's back button, or go back
/// from the screen when no popup is up. Every scene has one, so a screen gets all this by building its buttons
/// from click elements.
/// </summary>
public sealed class FocusNavigator
{
    private static readonly Key[] UpKeys = [Key.UpArrow, Key.W, Key.GamepadUp];
    private static readonly Key[] DownKeys = [Key.DownArrow, Key.S, Key.GamepadDown];
    private static readonly Key[] LeftKeys = [Key.LeftArrow, Key.A, Key.GamepadLeft];
    private static readonly Key[] RightKeys = [Key.RightArrow, Key.D, Key.GamepadRight];

    private readonly Scene _scene;
    private readonly List<UIElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIClick> _candidates = new();
    private readonly List<Vector2> _centres = new();
    // The focus each open popup took over from, so closing it gives the focus back.
    private readonly List<(UIModal modal, UIClick? before)> _popups = new();
    private UIClick? _focused;
    private UIClick? _requested;
    private UIModal? _top;

    internal FocusNavigator(Scene scene) => _scene = scene;

    /// <summary>
    /// Set by a screen whose own rule gives Space and Return a meaning: there only the pad's south button presses the
    /// focused button.
    /// </summary>
    public bool screenTakesSpaceAndReturn { get; set; }

    /// <summary>What Escape or the pad's back button does while no popup is up; null does nothing.</summary>
    public Action? screenBack { get; set; }

    /// <summary>Whether the player has moved the focus by a key (an arrow, W A S D, the d-pad or Tab) on this screen.</summary>
    public bool movedByKeys { get; private set; }

    /// <summary>The focused button, or null when the scene offers none.</summary>
    public UIClick? focused
    {
        get
        {
            Refresh();
            return _focused;
        }
    }

    /// <summary>The buttons the focus can reach now, in reading order (top row first, left to right).</summary>
    public IReadOnlyList<UIClick> Candidates()
    {
        Refresh();
        return _candidates;
    }

    /// <summary>Puts the focus on a button as soon as it can take it (now, or once its popup or set comes up).</summary>
    public void Request(UIClick target) => _requested = target;

    /// <summary>The pointer moved onto a button: the focus follows it, when the button can take it.</summary>
    public void Hover(UIClick target)
    {
        Refresh();
        if (_candidates.Contains(target))
            _focused = target;
    }

    /// <summary>One frame's keys; the engine calls this before the frame updates.</summary>
    internal void Update(InputState input)
    {
        bool up = AnyDown(input, UpKeys), down = AnyDown(input, DownKeys), left = AnyDown(input, LeftKeys), right = AnyDown(input, RightKeys);
        bool tab = input.GetKeyDown(Key.Tab);
        bool press = input.GetKeyDown(Key.GamepadSouth)
            || (!screenTakesSpaceAndReturn && (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Space)));
        bool back = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.GamepadEast);
        if (!(up || down || left || right || tab || press || back || _requested is not null))
            return;
        Refresh();
        // Keys that went down before a popup appeared, or just as it did, were meant for what was under it.
        if (_top is { TakesKeys: false })
            return;
        if (tab || up || down || left || right)
            movedByKeys = true;
        if (tab)
            Step(input.GetKey(Key.Shift) ? -1 : 1);
        else if (up)
            Move(new Vector2(0, 1));
        else if (down)
            Move(new Vector2(0, -1));
        else if (left)
            Move(new Vector2(-1, 0));
        else if (right)
            Move(new Vector2(1, 0));

        if (press && _focused is { } target)
            target.Click();
        else if (back)
            Back();
    }

    private void Back()
    {
        if (_top is { } modal)
        {
            if (modal.backButton is { } button && button.gameObject.activeInHierarchy && button.CanFocus)
                button.Click();
            return;
        }
        screenBack?.Invoke();
    }

    /// <summary>Finds what the focus can reach now and keeps the focus on one of them.</summary>
    private void Refresh()
    {
        _candidates.Clear();
        _top = null;
        if (!_scene.IsLoaded)
        {
            _focused = null;
            return;
        }
        UIDrawOrder.Collect(_scene, _elements, _canvases);
        int from = 0;
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            if (_elements[i].GetComponent<UIModal>() is { enabled: true } modal)
            {
                _top = modal;
                from = i;
                break;
            }
        }
        for (int i = from; i < _elements.Count; i++)
            if (_elements[i].enabled && _elements[i].GetComponent<UIClick>() is { } click && click.CanFocus)
                _candidates.Add(click);
        SortInReadingOrder(_candidates);
        TrackPopups();

        if (_requested is { } wanted && _candidates.Contains(wanted))
        {
            _focused = wanted;
            _requested = null;
        }
        if (_focused is not null && !_candidates.Contains(_focused))
            _focused = null;
        _focused ??= _candidates.Count > 0 ? _candidates[0] : null;
    }

    // A popup that opened keeps the focus it took over; one that closed gives it back when that button is reachable again.
    private void TrackPopups()
    {
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            var (modal, before) = _popups[i];
            if (modal.gameObject.activeInHierarchy && !modal.gameObject.IsDestroyed)
                continue;
            _popups.RemoveAt(i);
            if (before is not null && _candidates.Contains(before))
                _focused = before;
        }
        if (_top is { } top && !Tracked(top))
        {
            _popups.Add((top, _focused));
            _focused = null;
        }
    }

    private bool Tracked(UIModal modal)
    {
        foreach (var p in _popups)
            if (p.modal == modal)
                return true;
        return false;
    }

    private void Step(int by)
    {
        if (_candidates.Count == 0)
            return;
        int at = _focused is null ? -1 : _candidates.IndexOf(_focused);
        if (at < 0)
            at = by > 0 ? -1 : 0;
        _focused = _candidates[((at + by) % _candidates.Count + _candidates.Count) % _candidates.Count];
    }

    private void Move(Vector2 direction)
    {
        if (_focused is null)
            return;
        _centres.Clear();
        foreach (var c in _candidates)
            _centres.Add(Centre(c));
        int best = SpatialFocus.Nearest(_centres, _candidates.IndexOf(_focused), direction);
        if (best >= 0)
            _focused = _candidates[best];
    }

    /// <summary>The middle of a button in screen pixels (y up).</summary>
    public static Vector2 Centre(UIClick click) => click.GetComponent<UIElement>()?.screenCenter ?? Vector2.Zero;

    // Rows first, from the top; buttons whose middles lie within half a button's height of each other share a row.
    // An insertion sort: a screen has a handful of buttons, and the list's own sort makes garbage with a comparer.
    private static void SortInReadingOrder(List<UIClick> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && Centre(list[j]).Y < Centre(item).Y)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        int rowStart = 0;
        for (int i = 1; i <= list.Count; i++)
        {
            if (i < list.Count && Centre(list[rowStart]).Y - Centre(list[i]).Y <= HalfHeight(list[rowStart]))
                continue;
            for (int k = rowStart + 1; k < i; k++)
            {
                var item = list[k];
                int j = k - 1;
                while (j >= rowStart && Centre(list[j]).X > Centre(item).X)
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = item;
            }
            rowStart = i;
        }
    }

    private static float HalfHeight(UIClick c) => (c.GetComponent<UIElement>()?.screenSize.Y ?? 0f) * 0.5f;

    private static bool AnyDown(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.GetKeyDown(k))
                return true;
        return false;
    }
}
