/*
 * Checks what happens when the trigger boxes of characters, fire traps, floor buttons and the exit
 * overlap. Each test builds a GridScene, places objects through the helpers here, steps the level
 * so that the engine finds the contacts, then reads the effects from recorded hook calls,
 * component state or the level's log. The boxes are 0.8 wide, so two objects touch when their
 * centres are less than 0.8 apart on both axes. Tests move a character by writing its position,
 * which counts from the next step.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Characters;
using MilkRun.Game.Tests.World;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.Characters;

public class ContactTests
{
    /// <summary>A character whose eating and burning hooks only write down that they ran.</summary>
    private sealed class ContactMover : MovingObject
    {
        public readonly List<string> calls = new();

        public override void StartWalkAnimation() { }
        public override void StopWalkAnimation() { }
        public override void ProcessNewSquareEvents() { }
        public override void ProcessAIControls() { }
        public override void Kill() => isDead = true;
        public override bool IsZombieBait() => isSomethingZombiesEat;
        public override void ProcessWalkingIntoWall() { }

        public override void ImpactWithBait(MovingObject other) => calls.Add("eats " + other.gameObject.name);

        public override void DieToFire()
        {
            calls.Add("burns");
            // The burn also goes to the shared log, because the calls list alone can't show
            // whether it came before or after a line that the trap writes.
            Log.Info(gameObject.name + " burns");
        }
    }

    /// <summary>
    /// Builds a character with a trigger box. Nothing is queued for it and its AI hook is empty, so
    /// it stays where the test puts it.
    /// </summary>
    private static ContactMover Mover(GridScene level, string name, float x, float y, string tag = "MovingObject")
    {
        var o = level.Object(name, x, y);
        o.tag = tag;
        Trigger(o);
        return o.AddComponent<ContactMover>();
    }

    private static void Trigger(SceneObject o)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 0.8f, 0.8f);
        box.isTrigger = true;
    }

    [Theory]
    [InlineData(false, false, true, 1)]
    [InlineData(true, false, true, 0)]  // a dead zombie eats nothing
    [InlineData(false, true, true, 0)]  // nor does anything eat a dead baby
    [InlineData(false, false, false, 0)] // nor what zombies don't eat
    public void An_eater_eats_an_edible_touching_character_only_while_both_live(bool eaterDead, bool baitDead, bool edible, int meals)
    {
        var level = new GridScene();
        var zombie = Mover(level, "Zombie", 3, 3, tag: "Zombie");
        zombie.isSomethingThatEatsThings = true;
        zombie.isDead = eaterDead;
        // The centres are 0.5 apart, less than the 0.8 box width, so the two touch in each case
        // and only the flags decide the number of meals.
        var baby = Mover(level, "Baby", 3.5f, 3);
        baby.isSomethingZombiesEat = edible;
        baby.isDead = baitDead;

        level.Step();

        Assert.Equal(meals, zombie.calls.Count(c => c == "eats Baby"));
        Assert.Empty(baby.calls); // the baby eats nothing, and the zombie's tag is not one it could eat by
        // Both contact lines are expected even in the cases without a meal, so a zero comes from
        // the eating rule and not from a missed overlap.
        Assert.Contains("Trigger Collision between Zombie and Baby", level.Log);
        Assert.Contains("Trigger Collision between Baby and Zombie", level.Log);
    }

    private static FixedTrap Trap(GridScene level, float x, float y, string type = FixedTrap.TRAP_TYPE_FIRE)
    {
        // The template stays inactive, so a test can tell it by activeSelf from the replacements
        // of the same name that a used trap leaves.
        var template = level.Object("Spent", 0, 0);
        template.AddComponent<MeshRenderer>();
        template.SetActive(false);
        var o = level.Object("FireTrap", x, y);
        o.tag = "Trap";
        Trigger(o);
        var trap = o.AddComponent<FixedTrap>();
        trap._expiredTrap = template;
        trap.trapType = type;
        return trap;
    }

    [Fact]
    public void Fire_burns_the_victim_before_the_trap_is_used_and_takes_a_second_victim_within_its_last_second()
    {
        var level = new GridScene(frameSeconds: 0.1f);
        Trap(level, 5, 5);
        var first = Mover(level, "Cat", 5, 5);
        var second = Mover(level, "Zombie", 8, 8, tag: "Zombie");
        level.Step();
        // Settles that the burn happened before the order is compared: IndexOf gives -1 for an
        // absent line, and -1 would also count as earlier.
        Assert.Equal(["burns"], first.calls);
        var lines = level.Log;
        Assert.True(lines.IndexOf("Cat burns") < lines.IndexOf("destroying trap"), string.Join(" | ", lines));

        // These four frames and the one after the move bring the time since the first burn to 0.5
        // s, so the trap is used but still there. At x 5.3 the zombie is 0.3 from its centre and
        // touches it.
        level.Step(4);
        second.transform.position = new Vector3(5.3f, 5, 0);
        level.Step();
        Assert.Equal(["burns"], second.calls);
        Assert.Equal(2, level.Log.Count(l => l == "destroying trap"));
        Assert.Equal(2, level.scene.objects.Count(o => o.name == "Spent" && o.activeSelf));

        // Ten frames add a full second after the second burn, by which time the used trap has left
        // the scene.
        level.Step(10);
        Assert.Null(level.scene.Find("FireTrap"));
    }

    [Fact]
    public void A_dead_character_still_burns_and_a_trap_of_another_type_does_nothing()
    {
        var level = new GridScene();
        Trap(level, 2, 2);
        Trap(level, 6, 6, type: "ICE");
        var dead = Mover(level, "Dead", 2, 2);
        dead.isDead = true;
        var onIce = Mover(level, "OnIce", 6, 6);
        level.Step();
        Assert.Equal(["burns"], dead.calls);
        Assert.Empty(onIce.calls);
        // One line for two touched traps: the fire trap was used up even by a dead character, the
        // other not at all.
        Assert.Equal(1, level.Log.Count(l => l == "destroying trap"));
    }

    /// <summary>
    /// Builds a chain of three objects: the root carries the tag and trigger box, its child is the
    /// part that moves, and the grandchild has the renderer that the on and off materials are for.
    /// </summary>
    private static PuzzleToggleButton FloorButton(GridScene level, float x, float y)
    {
        var o = level.Object("FloorButton", x, y);
        o.tag = "PuzzleButton";
        Trigger(o);
        var bit = level.scene.CreateObject("MovingBit", o);
        var top = level.scene.CreateObject("Top", bit);
        top.AddComponent<MeshRenderer>();
        var button = o.AddComponent<PuzzleToggleButton>();
        button._buttonMovingBit = bit;
        button._buttonMovingBitTop = top;
        button._onMaterial = new Material("on", Color.Red);
        button._offMaterial = new Material("off", Color.Green);
        return button;
    }

    [Fact]
    public void Any_character_flips_a_floor_button_but_not_while_it_is_still_moving()
    {
        var level = new GridScene(frameSeconds: 0.1f);
        var button = FloorButton(level, 4, 4);
        var cat = Mover(level, "Cat", 4, 4);
        var zombie = Mover(level, "Zombie", 8, 8, tag: "Zombie");
        level.Step();
        Assert.True(button.isButtonOn);

        // A second contact while the button is still going down is lost.
        level.Step(2);
        Assert.True(button.currentlyTriggering);
        zombie.transform.position = new Vector3(4, 4.2f, 0);
        level.Step();
        // The contact below is logged yet the button stays on, so the flip was refused and the
        // overlap was not missed.
        Assert.True(button.isButtonOn);
        Assert.Contains("Trigger Collision between Zombie and FloorButton", level.Log);

        Assert.True(level.host.StepUntil(() => !button.currentlyTriggering, 50));
        // The cat has stood on the button since the first step, so it has to be away for one step
        // before its return counts as a new contact.
        cat.transform.position = new Vector3(8, 2, 0);
        level.Step();
        cat.transform.position = new Vector3(4, 4, 0);
        level.Step();
        Assert.False(button.isButtonOn);
    }

    [Fact]
    public void A_floor_button_flips_while_the_level_is_paused_or_over()
    {
        var level = new GridScene();
        var button = FloorButton(level, 4, 4);
        // Both flags are set before the first step, so the contact itself happens under them.
        level.world.isGamePaused = true;
        level.world.isGameOver = true;
        Mover(level, "Baby", 4, 4);
        level.Step();
        Assert.True(button.isButtonOn);
    }

    [Theory]
    [InlineData("Baby", 1)]
    [InlineData("Cat", 0)]
    [InlineData("Zombie", 0)]
    [InlineData("baby", 0)]
    public void Only_the_object_named_Baby_wins_at_the_exit(string name, int wins)
    {
        var level = new GridScene();
        var exit = level.Object("Exit", 7, 7);
        exit.tag = "ExitLevel";
        Trigger(exit);
        // The character stands 0.4 from the exit's centre, so the boxes overlap whatever its name.
        Mover(level, name, 7, 7.4f, tag: name == "Zombie" ? "Zombie" : "MovingObject");
        level.Step();
        Assert.Equal(wins, level.world.wins);
        // Shows that the exit was touched in the cases that expect no win. The lower-case "baby"
        // fails because the name must match in case too.
        Assert.Contains("Trigger Collision between " + name + " and Exit", level.Log);
    }
}
