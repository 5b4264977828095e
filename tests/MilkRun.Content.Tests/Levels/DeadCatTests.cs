using MilkRun.Game.Characters;

namespace MilkRun.Content.Tests.Levels;

/// <summary>A creature turned over by its death lies in its own square: it works nothing in the square beside it.</summary>
[Collection("SaveData")]
public class DeadCatTests
{
    [Fact]
    public void A_cat_killed_above_a_floor_button_does_not_press_it()
    {
        using var level = new LevelHost("DeadCat");
        level.host.Step();
        var cat = level.Scene.Find("Tom")!.GetComponent<CatController>()!;
        for (int frame = 0; frame < 5; frame++)
            level.host.Step();
        // Standing, it touches nothing beside it.
        Assert.True(!level.Log.Any(line => line.Contains("between Tom and FloorButton", StringComparison.Ordinal)),
            $"at {cat.transform.position} {cat.transform.rotation}: " + string.Join(" | ", level.Log));
        cat.Kill();
        for (int frame = 0; frame < 20; frame++)
            level.host.Step();
        Assert.True(cat.isDead);
        Assert.DoesNotContain(level.Log, line => line.Contains("between Tom and FloorButton", StringComparison.Ordinal));
    }
}
