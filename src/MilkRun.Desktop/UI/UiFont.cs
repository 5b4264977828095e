using Raylib_cs;

namespace MilkRun.Desktop.UI;

/// <summary>The UI font, loaded with explicit glyphs so accented letters of European languages draw.</summary>
public sealed class UiFont : IDisposable
{
    public const string FileName = "Quicksand-Bold.ttf";

    // Large enough that scaled-down text stays crisp with mipmaps.
    private const int BaseSize = 72;

    private readonly bool _owned;

    public UiFont(string path, Engine.ILog log)
    {
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            var texture = Font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Font = Font with { Texture = texture };
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
            _owned = true;
        }
        else
        {
            log.Warning($"Font \"{path}\" not found; using Raylib's built-in font.");
            Font = Raylib.GetFontDefault();
        }
    }

    public Font Font { get; private set; }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and the typographic marks a translator reaches for.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
            list.Add(c);
        for (int c = 160; c <= 383; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7]);
        return list.Distinct().ToArray();
    }

    /// <summary>
    /// The characters the UI font draws: those it loads that the file has glyphs for; without the file, the
    /// printable ASCII of Raylib's built-in font.
    /// </summary>
    public static HashSet<int> Drawable(string path) =>
        File.Exists(path) ? FontCoverage.Of(path, Codepoints()) : Enumerable.Range(32, 95).ToHashSet();

    public void Dispose()
    {
        if (_owned)
            Raylib.UnloadFont(Font);
    }
}
