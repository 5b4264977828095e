using MilkRun.Engine;
using MilkRun.Engine.UI;

namespace MilkRun.Game.Controls;

/// <summary>
/// A screen button with its own touch rectangle in screen pixels, fixed at its start step. The screen's
/// <see cref="MobileButtonController"/> asks it about every touch; its click component reaches the same action.
/// </summary>
public abstract class MobileButton : Component
{
    /// <summary>How long a touched button ignores further touches and clicks, seconds.</summary>
    public const float REACTIVATE_DELAY_SECONDS = 0.2f;

    /// <summary>The scene object carrying the screen's button controller.</summary>
    public SceneObject? _worldController;

    /// <summary>The controller found on <see cref="_worldController"/> at start.</summary>
    protected MobileButtonController? mobileController;

    /// <summary>Used only in log lines.</summary>
    public string _buttonName = "";

    /// <summary>The one set this button joins.</summary>
    public ButtonSets _buttonSet;

    public float xStart;
    public float xEnd;
    public float yStart;
    public float yEnd;

    /// <summary>Whether a touch or a click activates the button.</summary>
    public bool isButtonActive = true;

    /// <summary>
    /// How many touches have worked the button so far. A desktop mouse press reaches a button twice, as a touch at the
    /// press and as a click at the release; the click is dropped when the press's touch already worked the button.
    /// </summary>
    public int touchActions { get; private set; }

    /// <summary>The reactivation started by the latest touch, while it runs.</summary>
    private Routine? _reactivation;

    /// <summary>What the button does while a finger rests on it.</summary>
    public abstract void ActivateHeldDown();

    /// <summary>The button's action.</summary>
    public abstract void ActivateButton();

    protected override void Start()
    {
        mobileController = _worldController!.GetComponent<MobileButtonController>()!;
        ComputeRectangle();

        mobileController.buttons.Add(this);
        mobileController.AddButtonToSet(_buttonSet, this);

        if (GetComponent<UIClick>() is { } click)
        {
            click.AddListener(_ =>
            {
                if (isButtonActive)
                    ActivateButton();
                else
                    PressedWhileInactive();
            });
            // A touched button's short rest keeps the focus on it; a button switched off with its set loses it.
            click.takesPresses = () => isButtonActive || _reactivation is { IsRunning: true };
        }
    }

    /// <summary>
    /// A touch, a click or a key reached the button while it was off: nothing happens, unless the button keeps the
    /// press for later (then true).
    /// </summary>
    protected virtual bool PressedWhileInactive() => false;

    /// <summary>
    /// The rectangle stays where the start step put it, however the button's object moves; only a new window size,
    /// which lays the whole screen out again, computes it afresh.
    /// </summary>
    protected override void OnScreenResized()
    {
        if (mobileController is not null)
            ComputeRectangle();
    }

    private void ComputeRectangle()
    {
        var layout = GetComponent<UIElement>()!;
        var p = transform.position;
        float half = layout.width * mobileController!.CanvasScale() * 0.5f;
        xStart = p.X - half;
        xEnd = half + p.X;
        half = layout.height * mobileController.CanvasScale() * 0.5f;
        yStart = p.Y - half;
        yEnd = half + p.Y;
    }

    /// <summary>A click event in a scene may be bound here; acts only while the button is active.</summary>
    public void ProcessMouseClick(UIClick buttonClicked)
    {
        if (isButtonActive)
            ActivateButton();
    }

    /// <summary>A new touch: true when it lands on the button, whether or not the button then acts.</summary>
    public bool ProcessMobileTouchDown(float x, float y)
    {
        if (!Contains(x, y))
            return false;
        if (isButtonActive)
        {
            isButtonActive = false;
            _reactivation = StartRoutine(ReactivateButton());
            Log.Info(Describe() + ") IS CLICKED at " + FloatText.Format(x) + "," + FloatText.Format(y));
            touchActions++;
            ActivateButton();
        }
        else
        {
            Log.Info(Describe() + ") not clicked at " + FloatText.Format(x) + "," + FloatText.Format(y));
            // A kept press counts as the touch's action, so the click at the mouse's release does not press again.
            if (PressedWhileInactive())
                touchActions++;
        }
        return true;
    }

    /// <summary>A finger that began on a button rests still: true when it lies on this one.</summary>
    public bool ProcessMobileHeldDown(float x, float y)
    {
        if (!Contains(x, y))
            return false;
        if (isButtonActive)
        {
            Log.Info(Describe() + ") IS Held Down at " + FloatText.Format(x) + "," + FloatText.Format(y));
            ActivateHeldDown();
        }
        else
        {
            Log.Info(Describe() + ") not Held Down at " + FloatText.Format(x) + "," + FloatText.Format(y));
        }
        return true;
    }

    /// <summary>Makes the button active again after the delay, whatever happened to it meanwhile.</summary>
    public IEnumerable<Wait> ReactivateButton()
    {
        yield return Wait.Seconds(REACTIVATE_DELAY_SECONDS);
        isButtonActive = true;
    }

    /// <summary>
    /// For a button whose action opens a popup over it and switches its own set off: the reactivation of the touch
    /// that opened it is dropped, so the button stays off until the popup gives the set back. Otherwise a tap on the
    /// popup where it covers the button would act on the button too.
    /// </summary>
    protected void StayInactiveUnderPopup()
    {
        if (_reactivation is not null)
            StopRoutine(_reactivation);
        _reactivation = null;
        isButtonActive = false;
    }

    private bool Contains(float x, float y) => xStart <= x && x <= xEnd && yStart <= y && y <= yEnd;

    private string Describe() =>
        "Button " + _buttonName + "(" + FloatText.Format(xStart) + " " + FloatText.Format(xEnd) + ", "
        + FloatText.Format(yStart) + " " + FloatText.Format(yEnd);
}
