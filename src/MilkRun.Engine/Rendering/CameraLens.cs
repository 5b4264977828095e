namespace MilkRun.Engine.Rendering;

/// <summary>
/// The lens of a scene's camera: how the picture is framed, not where the camera stands or how it is turned.
/// Only state lives here; the desktop renderer reads it.
/// </summary>
public sealed class CameraLens : Component
{
    /// <summary>
    /// Sideways lens shift, as the tangent of the angle the middle of the picture moves to the right of straight
    /// ahead: the view slides sideways without the camera turning, so rows stay level and nothing skews.
    /// </summary>
    public float lensShiftX { get; set; }

    /// <summary>
    /// The lens shift in a window taller than wide, where the controls sit below the board rather than beside it;
    /// null to use <see cref="lensShiftX"/> there too.
    /// </summary>
    public float? tallLensShiftX { get; set; }

    /// <summary>The lens shift for a window of the given size.</summary>
    public float ShiftFor(int width, int height) => height > width && tallLensShiftX is { } tall ? tall : lensShiftX;
}
