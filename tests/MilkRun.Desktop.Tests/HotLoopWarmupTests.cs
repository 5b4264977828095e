using MilkRun.Desktop.Hosting;
using MilkRun.Desktop.Rendering;
using MilkRun.Desktop.UI;

namespace MilkRun.Desktop.Tests;

/// <summary>The start-up warm-up reaches the drawing loops the first frame would otherwise compile on the game's thread.</summary>
public class HotLoopWarmupTests
{
    public static TheoryData<Type> DrawingTypes => new() { typeof(WorldRenderer), typeof(FeedbackEffects), typeof(UiRenderer) };

    [Theory]
    [MemberData(nameof(DrawingTypes))]
    public void Each_drawing_type_has_its_loops_compiled_ahead_of_the_first_frame(Type type)
    {
        Assert.Contains(HotLoopWarmup.Methods(), m => m.DeclaringType == type);
    }
}
