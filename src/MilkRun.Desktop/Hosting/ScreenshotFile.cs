using Raylib_cs;

namespace MilkRun.Desktop.Hosting;

/// <summary>Writes the frame being drawn to a picture file, before it is presented.</summary>
public static class ScreenshotFile
{
    /// <summary>
    /// Reads the frame drawn so far and writes it to the path, making its folder if need be; answers whether the
    /// picture was written. A folder that cannot be made throws as the file system does.
    /// </summary>
    public static bool Save(string path)
    {
        // Raylib's own TakeScreenshot drops the directory, so the frame is read and exported here.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
