using MilkRun.Engine;

namespace MilkRun.Content.Screens;

/// <summary>
/// Hides its scene object in its start step. A popup built shown with this as its last component lets its
/// buttons start (and register with their screen) in the first frame, then is out of sight before anything is drawn.
/// </summary>
public sealed class HiddenAfterStart : Component
{
    protected override void Start() => gameObject.SetActive(false);
}
