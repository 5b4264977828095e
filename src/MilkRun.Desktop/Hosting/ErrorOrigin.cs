using MilkRun.Game.LevelEnd;
using MilkRun.Game.Saves;

namespace MilkRun.Desktop.Hosting;

/// <summary>Where an error that stopped the program came from, as far as the crash path needs to know.</summary>
public static class ErrorOrigin
{
    private static readonly string SavesNamespace = typeof(SaveData).Namespace!;

    /// <summary>
    /// Whether the error, or one it wraps, was thrown while the save files were being read or written: the save
    /// code, or the level-complete button's saving of a result, is on its stack.
    /// </summary>
    public static bool IsFromSaving(Exception error)
    {
        var pending = new Stack<Exception>();
        pending.Push(error);
        while (pending.Count > 0)
        {
            var e = pending.Pop();
            if (new System.Diagnostics.StackTrace(e, fNeedFileInfo: false).GetFrames().Any(f => IsSaving(f.GetMethod())))
                return true;
            if (e is AggregateException many)
                foreach (var inner in many.InnerExceptions)
                    pending.Push(inner);
            else if (e.InnerException is { } inner)
                pending.Push(inner);
        }
        return false;
    }

    private static bool IsSaving(System.Reflection.MethodBase? method)
    {
        var type = method?.DeclaringType;
        // Lambdas and iterators live in types nested in the one that wrote them.
        while (type?.DeclaringType is { } outer)
            type = outer;
        if (type is null)
            return false;
        if (type == typeof(LevelCompleteButton))
            return method!.Name.Contains(nameof(LevelCompleteButton.SaveResult), StringComparison.Ordinal);
        return type.Namespace is { } ns && (ns == SavesNamespace || ns.StartsWith(SavesNamespace + ".", StringComparison.Ordinal));
    }
}
