namespace MilkRun.Engine.UI;

/// <summary>The root of a screen's UI. Its scale factor turns canvas units into screen pixels.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvas units in a layout size that the canvas was designed for; the scale factor follows the screen.</summary>
    public float referenceWidth { get; set; } = 1280f;
    public float referenceHeight { get; set; } = 720f;

    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Draw order among canvases; higher is drawn on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Sets the scale factor for the screen, matching width and height halfway as phone layouts do.</summary>
    public void FitScreen(int widthPixels, int heightPixels) => scaleFactor = ScaleFor(widthPixels, heightPixels);

    /// <summary>The scale factor <see cref="FitScreen"/> gives for a screen size.</summary>
    public float ScaleFor(int widthPixels, int heightPixels)
    {
        float w = widthPixels / referenceWidth, h = heightPixels / referenceHeight;
        return MathF.Sqrt(w * h);
    }
}
