namespace MilkRun.Content.Levels;

/// <summary>Mistakes as they are printed: a file's first few, then how many more, so one broken file can't flood a log.</summary>
public static class LevelErrorReport
{
    public const int MAX_SHOWN_PER_FILE = 50;

    /// <summary>Each file's first <see cref="MAX_SHOWN_PER_FILE"/> mistakes, then a line "FILE: … and N more".</summary>
    public static IEnumerable<string> Lines(IEnumerable<LevelFileError> errors)
    {
        foreach (var file in errors.GroupBy(e => e.File, StringComparer.Ordinal))
        {
            int count = 0;
            foreach (var error in file)
            {
                if (++count <= MAX_SHOWN_PER_FILE)
                    yield return error.ToString();
            }
            if (count > MAX_SHOWN_PER_FILE)
                yield return $"{file.Key}: … and {count - MAX_SHOWN_PER_FILE} more";
        }
    }
}
