using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Game.Controls;

/// <summary>The level camera: follows the baby at a fixed offset, shifted by drags, zoomed by changing its height.</summary>
public sealed class MobileCamera : Component
{
    /// <summary>Sideways offset of the camera from the baby, world units.</summary>
    public const float X_OFFSET = -2f;

    /// <summary>Whether the camera follows the baby at all.</summary>
    public bool mobileMode;

    /// <summary>The baby the camera follows; required with <see cref="mobileMode"/> on.</summary>
    public SceneObject? trackedBaby;

    /// <summary>Camera height in hundredths of a world unit: z = height / 100.</summary>
    public int height;

    /// <summary>height / 3, truncated toward zero: the offset from the baby along y in hundredths of a world unit.</summary>
    public int currentYOffset;

    /// <summary>Horizontal scroll offset in world units; 0 when no drag is going on.</summary>
    public float scrollOffsetX;

    /// <summary>Vertical scroll offset in world units; 0 when no drag is going on.</summary>
    public float scrollOffsetY;

    /// <summary>
    /// Scene-set. The range zooming keeps <see cref="height"/> in, hundredths of a world unit. A camera below the
    /// tallest piece or so far out that the board is a speck shows the player nothing; unbounded by default.
    /// </summary>
    public int _lowestHeight = int.MinValue;
    public int _highestHeight = int.MaxValue;

    protected override void Start() => currentYOffset = height / 3;

    protected override void Update()
    {
        if (!mobileMode)
            return;
        var baby = trackedBaby!.transform.position;
        transform.position = new Vector3(
            baby.X + scrollOffsetX + X_OFFSET,
            scrollOffsetY + (baby.Y + currentYOffset / 100f),
            height / 100f);
    }

    /// <summary>Changes the height by the amount, kept within the zoom range; takes effect at the next frame update.</summary>
    public void Zoom(int zoomAmount)
    {
        long zoomed = (long)height + zoomAmount;
        height = (int)Math.Clamp(zoomed, Math.Min(_lowestHeight, _highestHeight), Math.Max(_lowestHeight, _highestHeight));
        currentYOffset = height / 3;
    }
}
