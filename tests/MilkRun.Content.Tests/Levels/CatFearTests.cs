using MilkRun.Game.Characters;

namespace MilkRun.Content.Tests.Levels;

/// <summary>What a cat runs from, with the tags the level builder gives the characters.</summary>
[Collection("SaveData")]
public class CatFearTests
{
    [Fact]
    public void A_cat_runs_from_the_baby_but_not_from_a_zombie_it_sees()
    {
        using var level = new LevelHost("CatFears");
        level.host.Step();
        var byZombie = level.Scene.Find("ByTheZombie")!.GetComponent<CatController>()!;
        var byBaby = level.Scene.Find("ByTheBaby")!.GetComponent<CatController>()!;
        var zombie = level.Scene.Find("Zed")!.GetComponent<ZombieController>()!;
        // Zombies frighten cats by their flag, but the cat's rays only take characters tagged "MovingObject".
        Assert.True(zombie.isSomethingCatsAreScaredOf);

        // A second of looks, five a second, with the zombie three and then four squares along its corridor.
        for (int frame = 0; frame < 20; frame++)
        {
            level.host.Step();
            Assert.Empty(byZombie.queuedMoveActions);
        }

        Assert.Equal((2, 4), (byZombie.currentLocationX, byZombie.currentLocationY));
        Assert.InRange(zombie.transform.position.X - 2, 2.5f, 5f);
        Assert.True(byBaby.currentLocationX > 5, $"the cat by the baby stayed at {byBaby.currentLocationX}");
        Assert.Contains(CatController.SEEN_LOG, level.Log);
    }
}
