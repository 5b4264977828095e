/*
 * Paints overlapping shapes, back to front, onto a transparent 64 by 64 image and hands it to the
 * already open window.
 */
using Raylib_cs;

namespace MilkRun.Desktop.Hosting;

/// <summary>The window icon, a milk bottle drawn into an image at start-up.</summary>
public static class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var blue = new Color(0, 114, 178, 255);
        var milk = new Color(250, 250, 255, 255);
        var yellow = new Color(240, 228, 66, 255);
        Raylib.ImageDrawCircle(ref image, 32, 34, 29, yellow);
        Raylib.ImageDrawRectangle(ref image, 21, 24, 22, 32, milk);
        Raylib.ImageDrawTriangle(ref image, new(32, 12), new(21, 25), new(43, 25), milk);
        // Drawn after the triangle to cover its tip: the cap fills rows 6 to 13, the tip is at 12.
        Raylib.ImageDrawRectangle(ref image, 26, 6, 12, 8, blue);
        Raylib.ImageDrawRectangle(ref image, 21, 36, 22, 8, blue);
        Raylib.SetWindowIcon(image);
        // The pixels are unmanaged memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
    }
}
