using MilkRun.Engine;

namespace MilkRun.Game.Controls;

/// <summary>Zooms the level camera in every frame a finger rests on it; a tap does nothing.</summary>
public sealed class ZoomButtonScript : MobileButton
{
    /// <summary>Added to the camera's height per held frame; its sign picks zoom in or out.</summary>
    public int _heldDownZoomAmount;

    /// <summary>The level camera's scene object.</summary>
    public SceneObject? _gameCamera;

    public MobileCamera? mobileCamera;

    protected override void Start()
    {
        base.Start();
        if (GetComponent<Engine.UI.UIClick>() is { } click)
            click.focusable = false;
        mobileCamera = _gameCamera!.GetComponent<MobileCamera>();
    }

    public override void ActivateButton() { }

    public override void ActivateHeldDown() => mobileCamera!.Zoom(_heldDownZoomAmount);
}
