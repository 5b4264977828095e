using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

public class PuzzleTests
{
    private sealed class Puzzle
    {
        public required LevelFixture level;
        public required PuzzleToggleButton button;
        public required PuzzleBlock[] blocks;
        public required Material on, off;
        public MeshRenderer Top => button._buttonMovingBitTop!.GetComponent<MeshRenderer>()!;
    }

    private static Puzzle Build(int blockCount = 2)
    {
        var level = new LevelFixture(0.1f);
        var blocks = Enumerable.Range(0, blockCount).Select(i => level.Place<PuzzleBlock>("Block" + i, 5 + i, 5)).ToArray();
        var button = level.Place<PuzzleToggleButton>("Button", 2, 2);
        var moving = level.Scene.CreateObject("moving", button.gameObject);
        var top = level.Scene.CreateObject("top", moving);
        var on = new Material("on", Color.Green);
        var off = new Material("off", Color.Red);
        top.AddComponent<MeshRenderer>().material = on;
        button._buttonMovingBit = moving;
        button._buttonMovingBitTop = top;
        button._onMaterial = on;
        button._offMaterial = off;
        button._linkedBlocks = blocks.Select(b => b.gameObject).ToList();
        level.Host.Step();
        return new Puzzle { level = level, button = button, blocks = blocks, on = on, off = off };
    }

    private static List<float> DepthsWhile(LevelFixture level, Func<float> depth, int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            var d = depth();
            if (seen.Count == 0 || MathF.Abs(seen[^1] - d) > 1e-6f)
                seen.Add(d);
            level.Host.Step();
        }
        return seen;
    }

    [Fact]
    public void Blocks_start_as_walls_whatever_they_say()
    {
        var level = new LevelFixture();
        var block = level.Place<PuzzleBlock>("Block", 3, 3);
        block.isBlockUp = false;
        level.Host.Step();
        Assert.True(level.World.GetGameSquare(3, 3).isBlocked);
    }

    [Fact]
    public void Lowering_frees_the_square_at_once_and_sinks_through_eleven_depths()
    {
        var p = Build(1);
        var block = p.blocks[0];
        block.BringBlockDown();
        Assert.False(p.level.World.GetGameSquare(5, 5).isBlocked);

        var depths = DepthsWhile(p.level, () => block.transform.position.Z, 20);
        Assert.Equal([0.04f, 0.08f, 0.12f, 0.16f, 0.2f, 0.24f, 0.28f, 0.32f, 0.36f, 0.4f, 0.44f], depths.Select(d => MathF.Round(d, 4)));
        Assert.Contains("Moving block Down", p.level.Log);
        Assert.Contains("Block Finished Going Down", p.level.Log);
        Assert.Equal(5f, block.transform.position.X);
    }

    [Fact]
    public void Raising_blocks_the_square_at_once_and_rises_through_eleven_depths()
    {
        var p = Build(1);
        var block = p.blocks[0];
        block.BringBlockDown();
        p.level.Host.Step(15);
        block.BringBlockUp();
        Assert.True(p.level.World.GetGameSquare(5, 5).isBlocked);

        var depths = DepthsWhile(p.level, () => block.transform.position.Z, 20);
        Assert.Equal([0.36f, 0.32f, 0.28f, 0.24f, 0.2f, 0.16f, 0.12f, 0.08f, 0.04f, 0f, -0.04f], depths.Select(d => MathF.Round(d, 4) + 0f));
        Assert.Equal("Block Finished Going Up", p.level.Log.Last());
    }

    [Fact]
    public void Pressing_lowers_every_linked_block_and_shows_the_off_material_when_down()
    {
        var p = Build(2);
        p.button.TurnButtonOn();
        Assert.True(p.button.isButtonOn);
        Assert.True(p.button.currentlyTriggering);
        Assert.All(p.blocks, b => Assert.False(p.level.World.GetGameSquare((int)b.transform.position.X, 5).isBlocked));
        Assert.Equal(["Moving Button Down", "Moving block Down", "Moving block Down"], p.level.Log.TakeLast(3));

        var depths = DepthsWhile(p.level, () => p.button._buttonMovingBit!.transform.position.Z, 12);
        Assert.Equal([0.02f, 0.04f, 0.06f, 0.08f, 0.1f, 0.12f, 0.14f, 0.16f], depths.Select(d => MathF.Round(d, 4)));
        Assert.Equal("off", p.Top.material.name);
        Assert.False(p.button.currentlyTriggering);
        Assert.Contains("Button Finished Going Down", p.level.Log);
    }

    [Fact]
    public void Contacts_during_the_animation_are_dropped_and_the_next_one_after_it_flips_back()
    {
        var p = Build(1);
        p.button.TurnButtonOn();
        p.level.Host.Step(4);
        p.button.TurnButtonOff();
        Assert.True(p.button.isButtonOn);
        Assert.False(p.level.World.GetGameSquare(5, 5).isBlocked);

        p.level.Host.Step(6);
        p.button.TurnButtonOff();
        Assert.False(p.button.isButtonOn);
        Assert.True(p.level.World.GetGameSquare(5, 5).isBlocked);
        Assert.Equal(["Moving Button Up", "Moving Block Up"], p.level.Log.TakeLast(2));

        var depths = DepthsWhile(p.level, () => p.button._buttonMovingBit!.transform.position.Z, 12);
        Assert.Equal([0.13f, 0.11f, 0.09f, 0.07f, 0.05f, 0.03f, 0.01f, -0.01f], depths.Select(d => MathF.Round(d, 4)));
        Assert.Equal("on", p.Top.material.name);
    }
}
