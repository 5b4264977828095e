/*
 * Checks the wall blocks and the toggle button of a puzzle by driving them frame by frame in a
 * small grid scene. The nested Puzzle builds one button linked to two blocks and runs a first
 * frame, after which a test calls the button or a block directly. The squares' blocked state is
 * read straight after the call, while the movement is sampled by Depths, which steps the level and
 * collects each new Z value. Log lines and materials then show that an animation reached its end.
 */
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

public class PuzzleTests
{
    // Frames much shorter than the 0.1 s steps, so every depth shows up in the recording.
    private const float Frame = 0.01f;

    /// <summary>
    /// Each test makes its own Puzzle, so blocks, materials and log start fresh.
    /// </summary>
    private sealed class Puzzle
    {
        public readonly GridScene level = new(frameSeconds: Frame);
        public readonly PuzzleToggleButton button;
        public readonly PuzzleBlock block1, block2;
        public readonly SceneObject movingBit;
        public readonly MeshRenderer top;
        public readonly Material on = new("on", Color.Red), off = new("off", Color.Green);

        public Puzzle()
        {
            block1 = level.Add<PuzzleBlock>("Block1", 5, 5);
            // Halves fall within the square below them: 6.5, 5.5 lands on square (6, 5), which
            // Square2 reads.
            block2 = level.Add<PuzzleBlock>("Block2", 6.5f, 5.5f);
            var b = level.Object("Button", 2, 2);
            b.tag = "PuzzleButton";
            // The moving bit hangs under the button and the top under the moving bit, so the top
            // sinks along with it.
            movingBit = level.scene.CreateObject("MovingBit", b);
            var topObject = level.scene.CreateObject("Top", movingBit);
            top = topObject.AddComponent<MeshRenderer>();
            button = b.AddComponent<PuzzleToggleButton>();
            button._buttonMovingBit = movingBit;
            button._buttonMovingBitTop = topObject;
            button._onMaterial = on;
            button._offMaterial = off;
            button._linkedBlocks = [block1.gameObject, block2.gameObject];
            // The first frame runs only after the fields above are filled in, and it leaves the
            // squares blocked before a test presses anything.
            level.Step();
        }

        public GameSquare Square1 => level.world.GetGameSquare(5, 5);
        public GameSquare Square2 => level.world.GetGameSquare(6, 5);

        /// <summary>The distinct depths an object passes through while frames run.</summary>
        public List<float> Depths(SceneObject o, float seconds)
        {
            // The depth before the first step counts too, because a call that starts a movement
            // already sets one.
            var depths = new List<float> { o.transform.position.Z };
            for (int i = 0; i < (int)(seconds / Frame); i++)
            {
                level.Step();
                // A depth held over several frames is recorded once. The exact comparison is
                // enough because an untouched Z keeps its very value.
                if (o.transform.position.Z != depths[^1])
                    depths.Add(o.transform.position.Z);
            }
            return depths;
        }
    }

    /// <summary>
    /// The lengths must match as well; the tolerance only absorbs the rounding of repeated float
    /// steps.
    /// </summary>
    private static void AssertDepths(float[] expected, List<float> actual) =>
        Assert.Equal(expected, actual.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);

    [Fact]
    public void Every_block_starts_as_a_wall_whatever_it_is_preset_to()
    {
        var level = new GridScene();
        // The preset is made before the first frame, so the block's own start has to override it.
        level.Add<PuzzleBlock>("Block", 4, 4).isBlockUp = false;
        level.Step();
        Assert.True(level.world.GetGameSquare(4, 4).isBlocked);
    }

    [Fact]
    public void Pressing_frees_both_squares_at_once_and_sinks_blocks_through_eleven_depths()
    {
        var p = new Puzzle();
        p.button.TurnButtonOn();
        Assert.False(p.Square1.isBlocked);
        Assert.False(p.Square2.isBlocked);
        Assert.True(p.button.isButtonOn);
        Assert.False(p.block1.isBlockUp);
        // The button logs first, then each linked block in turn.
        Assert.Equal(["Moving Button Down", "Moving block Down", "Moving block Down"], p.level.Log.TakeLast(3));

        // The first depth is set inside the call.
        var depths = p.Depths(p.block1.gameObject, 1.3f);
        AssertDepths([0.04f, 0.08f, 0.12f, 0.16f, 0.2f, 0.24f, 0.28f, 0.32f, 0.36f, 0.4f, 0.44f], depths);
        // Eleven depths 0.1 s apart fit within the 1.3 s, so both blocks have finished, not just
        // the one sampled.
        Assert.Equal(2, p.level.Log.Count(l => l == "Block Finished Going Down"));
    }

    [Fact]
    public void Raising_blocks_the_square_at_once_and_lifts_through_eleven_depths()
    {
        var p = new Puzzle();
        p.block1.BringBlockDown();
        // Lets the fall end at 0.44 before the rise begins.
        p.level.host.StepSeconds(1.3f);
        p.block1.BringBlockUp();
        Assert.True(p.Square1.isBlocked);
        Assert.Equal("Moving Block Up", p.level.Log[^1]);
        var depths = p.Depths(p.block1.gameObject, 1.3f);
        // The rise starts at 0.36 rather than one step above 0.44, and ten more steps of 0.04 end
        // it at -0.04, slightly past zero.
        AssertDepths([0.36f, 0.32f, 0.28f, 0.24f, 0.2f, 0.16f, 0.12f, 0.08f, 0.04f, 0f, -0.04f], depths);
        Assert.Equal("Block Finished Going Up", p.level.Log[^1]);
    }

    [Fact]
    public void The_button_sinks_through_eight_depths_then_shows_its_off_material()
    {
        var p = new Puzzle();
        p.button.TurnButtonOn();
        Assert.True(p.button.currentlyTriggering);
        var depths = p.Depths(p.movingBit, 1.0f);
        AssertDepths([0.02f, 0.04f, 0.06f, 0.08f, 0.1f, 0.12f, 0.14f, 0.16f], depths);
        // The material changes at the end of the movement, and a button that is down shows the off
        // material.
        Assert.Equal("off", p.top.material.name);
        Assert.False(p.button.currentlyTriggering);
        Assert.Contains("Button Finished Going Down", p.level.Log);
    }

    [Fact]
    public void The_button_rises_from_013_through_eight_depths_then_shows_its_on_material()
    {
        var p = new Puzzle();
        p.button.TurnButtonOn();
        p.level.host.StepSeconds(1.0f);
        p.button.TurnButtonOff();
        Assert.False(p.button.isButtonOn);
        Assert.True(p.Square1.isBlocked);
        var depths = p.Depths(p.movingBit, 1.0f);
        // Seven steps of 0.02 lead from 0.13 to -0.01; the rise does not continue from the 0.16
        // where the sinking ended.
        AssertDepths([0.13f, 0.11f, 0.09f, 0.07f, 0.05f, 0.03f, 0.01f, -0.01f], depths);
        Assert.Equal("on", p.top.material.name);
        Assert.Equal("Button Finished Going Up", p.level.Log[^1]);
    }

    [Fact]
    public void Contacts_during_the_buttons_animation_are_dropped_and_it_is_ready_after_about_08_seconds()
    {
        var p = new Puzzle();
        p.button.TurnButtonOn();
        p.level.host.StepSeconds(0.5f);
        // At 0.5 s the button is still sinking, so this call changes neither the button nor the
        // squares.
        p.button.TurnButtonOff();
        Assert.True(p.button.isButtonOn);
        Assert.False(p.Square1.isBlocked);
        p.level.host.StepSeconds(0.3f);
        Assert.False(p.button.currentlyTriggering);

        // The blocks take longer to sink than the button, so they are turned round here in
        // mid-fall, and the squares are still blocked at once.
        p.button.TurnButtonOff();
        Assert.True(p.Square1.isBlocked);
        Assert.True(p.Square2.isBlocked);
        Assert.True(p.block1.isBlockUp);
    }
}
