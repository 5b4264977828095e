using MilkRun.Engine;
using MilkRun.Engine.UI;

namespace MilkRun.Game.Controls;

/// <summary>
/// A screen's button controller: the registry of its screen buttons, their sets, and the per-frame touch dispatch
/// that routes new touches to the buttons, resting fingers to held-down calls and drags in the drag zone to the camera.
/// </summary>
public class MobileButtonController : Component
{
    /// <summary>World units the camera shifts for a drag across the whole screen.</summary>
    public const float SCROLL_UNITS_PER_SCREEN = 10f;

    /// <summary>Every registered button, in registration order.</summary>
    public readonly List<MobileButton> buttons = new();

    /// <summary>The screen's camera; required where the start step runs.</summary>
    public SceneObject? _cameraObject;

    /// <summary>Optional UI element marking where a touch that misses every button starts a scroll.</summary>
    public SceneObject? _dragZone;

    /// <summary>Scratch list: whether each registered button was active when the touch being dispatched began.</summary>
    private readonly List<bool> _activeAtTouch = new();

    /// <summary>Receives the scroll offsets; null where the camera has none.</summary>
    public MobileCamera? mobileCamera;

    public readonly Dictionary<ButtonSets, List<MobileButton>> buttonSets = new();

    /// <summary>Converts UI sizes to pixels for the buttons and the drag zone.</summary>
    public Canvas? _canvas;

    /// <summary>Fingers whose first examined touch landed on at least one button.</summary>
    public readonly HashSet<int> buttonFingers = new();

    /// <summary>Fingers that began outside every button and outside the drag zone.</summary>
    public readonly HashSet<int> pointlessFingers = new();

    /// <summary>Fingers that began in the drag zone.</summary>
    public readonly HashSet<int> scrollingFingers = new();

    public float startScrollX;
    public float startScrollY;

    public float dragXStart;
    public float dragXEnd;
    public float dragYStart;
    public float dragYEnd;

    protected override void Start()
    {
        Log.Info("Initialized Mobile Button Controller");
        // A canvas set by the scene stays when none sits below the controller: buttons may start before this step.
        if (gameObject.GetComponentInChildren<Canvas>() is { } own)
            _canvas = own;
        mobileCamera = _cameraObject!.GetComponent<MobileCamera>();

        if (_dragZone is not null)
        {
            ComputeDragZone();
            _dragZone.SetActive(false);
        }
    }

    /// <summary>A new window size lays the screen out again; the drag zone's rectangle follows it.</summary>
    protected override void OnScreenResized()
    {
        if (_dragZone is not null)
            ComputeDragZone();
    }

    private void ComputeDragZone()
    {
        var layout = _dragZone!.GetComponent<UIElement>()!;
        var p = _dragZone.transform.position;
        float halfWidth = layout.width * CanvasScale() * 0.5f;
        float halfHeight = layout.height * CanvasScale() * 0.5f;
        dragXStart = p.X - halfWidth;
        dragXEnd = halfWidth + p.X;
        dragYStart = p.Y - halfHeight;
        dragYEnd = halfHeight + p.Y;
    }

    /// <summary>The touch dispatch; subclasses run it first in their own frame update.</summary>
    protected override void Update()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            int finger = touch.fingerId;
            var phase = touch.phase;
            float x = touch.position.X, y = touch.position.Y;
            // A cancelled touch ends its finger like a lifted one, so the finger never stays in a set.
            bool ended = phase is TouchPhase.Ended or TouchPhase.Canceled;

            if (buttonFingers.Contains(finger))
            {
                if (ended)
                    buttonFingers.Remove(finger);
                else if (phase == TouchPhase.Stationary)
                    for (int b = 0; b < buttons.Count; b++)
                        buttons[b].ProcessMobileHeldDown(x, y);
            }
            else if (scrollingFingers.Contains(finger))
            {
                if (phase is TouchPhase.Moved or TouchPhase.Stationary)
                {
                    mobileCamera!.scrollOffsetX = (x - startScrollX) / Engine.Screen.width * SCROLL_UNITS_PER_SCREEN;
                    mobileCamera.scrollOffsetY = (y - startScrollY) / Engine.Screen.height * SCROLL_UNITS_PER_SCREEN;
                }
                else if (ended)
                {
                    scrollingFingers.Remove(finger);
                    mobileCamera!.scrollOffsetX = 0f;
                    mobileCamera.scrollOffsetY = 0f;
                }
            }
            else if (pointlessFingers.Contains(finger))
            {
                if (ended)
                    pointlessFingers.Remove(finger);
            }
            else
            {
                DispatchNewTouch(finger, phase, x, y, ended);
            }
        }
    }

    private void DispatchNewTouch(int finger, TouchPhase phase, float x, float y, bool ended)
    {
        Log.Info("Processing a Touch Phase " + FloatText.Format(x) + "," + FloatText.Format(y));
        Log.Info("User clicked at " + FloatText.Format(x) + "," + FloatText.Format(y));
        bool onButton = false;
        // Every button under the point is asked; the list is read again each step because an action may register more.
        // A button that was off when the finger landed stays off for this touch even if an earlier button's action
        // switched it on (a popup's close button gives back the screen's buttons under it): one tap, one action there.
        int known = buttons.Count;
        _activeAtTouch.Clear();
        for (int b = 0; b < known; b++)
            _activeAtTouch.Add(buttons[b].isButtonActive);
        for (int b = 0; b < buttons.Count; b++)
        {
            var button = buttons[b];
            if (b < known && !_activeAtTouch[b] && button.isButtonActive)
            {
                button.isButtonActive = false;
                onButton |= button.ProcessMobileTouchDown(x, y);
                button.isButtonActive = true;
            }
            else
            {
                onButton |= button.ProcessMobileTouchDown(x, y);
            }
        }

        // A finger first seen as it lifts is gone: classifying it would swallow the next touch of the same id.
        if (ended)
            return;
        if (onButton)
        {
            buttonFingers.Add(finger);
        }
        else if (_dragZone is not null && phase == TouchPhase.Began)
        {
            if (dragXStart <= x && x <= dragXEnd && dragYStart <= y && y <= dragYEnd)
            {
                scrollingFingers.Add(finger);
                startScrollX = x;
                startScrollY = y;
            }
            else
            {
                pointlessFingers.Add(finger);
            }
        }
    }

    /// <summary>Adds a button to a set, creating the set's list if it has none yet.</summary>
    public void AddButtonToSet(ButtonSets set, MobileButton button)
    {
        if (!buttonSets.TryGetValue(set, out var list))
            buttonSets[set] = list = new List<MobileButton>();
        list.Add(button);
    }

    /// <summary>Makes every button of the set active; a set without buttons is left alone.</summary>
    public void EnableSet(ButtonSets set) => SetActive(set, true);

    /// <summary>Makes every button of the set inactive; a set without buttons is left alone.</summary>
    public void DisableSet(ButtonSets set) => SetActive(set, false);

    public void MarkAllButtonsInactive()
    {
        foreach (var b in buttons)
            b.isButtonActive = false;
    }

    public void MarkAllButtonsActive()
    {
        foreach (var b in buttons)
            b.isButtonActive = true;
    }

    /// <summary>
    /// Pixels per canvas unit of the screen's canvas. A button may start before this controller, so the canvas
    /// is looked up here too when the scene did not set it.
    /// </summary>
    public float CanvasScale()
    {
        _canvas ??= gameObject.GetComponentInChildren<Canvas>();
        return _canvas!.scaleFactor;
    }

    private void SetActive(ButtonSets set, bool active)
    {
        if (!buttonSets.TryGetValue(set, out var list))
            return;
        foreach (var b in list)
            b.isButtonActive = active;
    }
}
