using System.Reflection;
using System.Runtime.CompilerServices;
using MilkRun.Desktop.Rendering;
using MilkRun.Desktop.UI;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// Compiles the per-frame drawing loops on a pool thread while the window opens. They are marked to be compiled
/// optimised at once (so they never run slow code and then stall a later frame to recompile), and such methods are
/// left out of the ahead-of-time image: without this the first frame compiles them on the game's thread.
/// </summary>
public static class HotLoopWarmup
{
    private static readonly Type[] Types = [typeof(WorldRenderer), typeof(FeedbackEffects), typeof(UiRenderer)];

    /// <summary>Starts compiling; the game's thread, should it reach one of them first, waits for that one only.</summary>
    public static Task Start() => Task.Run(CompileAll);

    /// <summary>The methods compiled: every non-generic method of the drawing types marked for optimisation at once.</summary>
    public static IEnumerable<MethodInfo> Methods() =>
        Types.SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !m.ContainsGenericParameters && !m.IsAbstract);

    private static void CompileAll()
    {
        foreach (var m in Methods())
        {
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception)
            {
                // Only a head start: the method still compiles at its first call.
            }
        }
    }
}
