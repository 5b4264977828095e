using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

/// <summary>A tap on an arrow that is not lit yet is kept through the move under way and acts the moment the arrow lights.</summary>
public class TapHoldTests
{
    private static LevelScreen Level(float babySpeed = LevelScreen.BabySpeed)
    {
        var level = new LevelScreen();
        level.baby._speed = babySpeed;
        level.AddKeyboard();
        level.Begin();
        return level;
    }

    private static void Tap(LevelScreen level, Key key)
    {
        level.screen.host.PressKey(key);
        level.screen.host.Step();
    }

    // Frames from the first tap until the arrows light again, with a 0.05 s frame.
    private static int FramesUntilLit(float babySpeed)
    {
        var level = Level(babySpeed);
        Tap(level, Key.RightArrow);
        int frames = 1;
        while (!level.right.isButtonActive)
        {
            level.screen.host.Step();
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(1, 2)]  // 0.05 s early
    [InlineData(5, 2)]  // 0.25 s early
    [InlineData(6, 2)]  // 0.3 s early: still within the move, so kept
    [InlineData(9, 2)]  // 0.45 s early
    public void A_second_tap_anywhere_in_a_move_moves_the_baby_again_once_the_arrow_lights(int framesEarly, int squares)
    {
        int lit = FramesUntilLit(LevelScreen.BabySpeed);
        var level = Level();
        Tap(level, Key.RightArrow);
        level.screen.host.Step(lit - framesEarly - 2);
        Tap(level, Key.RightArrow);
        level.screen.host.Step(60);

        Assert.Equal(Enumerable.Repeat("RIGHT", squares), level.QueuedMoves());
        Assert.Equal(3f + squares, level.babyObject.transform.position.X, 3);
    }

    [Fact]
    public void Two_taps_a_few_frames_apart_move_two_squares_at_the_baby_s_own_speed()
    {
        // 0.15 s apart, early in a move of 0.625 s: a double tap is two squares.
        var level = Level();
        Tap(level, Key.RightArrow);
        level.screen.host.Step(2);
        Tap(level, Key.RightArrow);
        level.screen.host.Step(60);
        Assert.Equal(["RIGHT", "RIGHT"], level.QueuedMoves());
        Assert.Equal(5f, level.babyObject.transform.position.X, 3);
    }

    [Fact]
    public void Two_taps_a_few_frames_apart_move_two_squares_on_a_quick_baby()
    {
        // At 3 squares a second the arrows light again 0.3 s after a tap, so a second tap 0.15 s after the first is kept.
        var level = Level(babySpeed: 3f);
        Tap(level, Key.RightArrow);
        level.screen.host.Step(2);
        Tap(level, Key.RightArrow);
        level.screen.host.Step(40);
        Assert.Equal(["RIGHT", "RIGHT"], level.QueuedMoves());
        Assert.Equal(5f, level.babyObject.transform.position.X, 3);
    }

    [Fact]
    public void Of_several_early_taps_the_newest_wins()
    {
        var level = Level();
        Tap(level, Key.RightArrow);
        level.screen.host.Step(6);
        Tap(level, Key.UpArrow);
        Tap(level, Key.LeftArrow);
        level.screen.host.Step(60);
        Assert.Equal(["RIGHT", "LEFT"], level.QueuedMoves());
    }

    [Fact]
    public void A_touch_and_a_click_on_an_arrow_that_is_not_lit_are_kept_too_and_act_once()
    {
        var level = new LevelScreen();
        var click = level.left.gameObject.AddComponent<UIClick>();
        level.AddKeyboard();
        level.Begin();
        Tap(level, Key.RightArrow);
        level.screen.host.Step(7);
        level.Touch(1, TouchPhase.Began, LevelScreen.UpAt);
        level.Touch(1, TouchPhase.Ended, LevelScreen.UpAt);
        level.screen.host.Step(30);
        Assert.Equal(["RIGHT", "UP"], level.QueuedMoves());

        // Clicked while the baby crawls up: kept, and it acts once however long the arrow takes to light.
        Tap(level, Key.UpArrow);
        level.screen.host.Step(8);
        click.Click();
        level.screen.host.Step(30);
        Assert.Equal(["RIGHT", "UP", "UP", "LEFT"], level.QueuedMoves());
    }

    [Fact]
    public void A_kept_tap_is_forgotten_when_the_level_pauses_or_ends()
    {
        var level = Level();
        var world = level.screen.world.GetComponent<MilkRun.Game.Tests.World.TestWorld>()!;
        Tap(level, Key.RightArrow);
        level.screen.host.Step(8);
        Tap(level, Key.UpArrow);
        Assert.NotNull(level.controller.heldTap);
        world.isGamePaused = true;
        level.screen.host.Step();
        Assert.Null(level.controller.heldTap);
        world.isGamePaused = false;
        level.screen.host.Step(30);
        Assert.Equal(["RIGHT"], level.QueuedMoves());

        Tap(level, Key.RightArrow);
        level.screen.host.Step(8);
        Tap(level, Key.UpArrow);
        world.isGameOver = true;
        level.screen.host.Step(30);
        Assert.Null(level.controller.heldTap);
        Assert.Equal(["RIGHT", "RIGHT"], level.QueuedMoves());
    }

    [Fact]
    public void Keys_pressed_while_the_game_is_paused_queue_nothing()
    {
        var level = Level();
        var world = level.screen.world.GetComponent<MilkRun.Game.Tests.World.TestWorld>()!;
        world.isGamePaused = true;
        Tap(level, Key.RightArrow);
        Tap(level, Key.DownArrow);
        world.isGamePaused = false;
        level.screen.host.Step(20);
        Assert.Empty(level.QueuedMoves());
    }
}
