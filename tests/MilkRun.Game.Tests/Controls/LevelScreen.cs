/*
 * Wires a playable level by hand on top of a ButtonScreen, so that tests can press arrows and read
 * back what the baby did. The constructor puts a TestWorld beside the controller, hands the baby
 * to the controller and adds the arrows, but nothing starts until Begin runs the first frame.
 * Whatever must be there at the start, such as the keyboard or another baby speed, is set between
 * the two. QueuedMoves depends on the exact "Move … Queued" wording of the log.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;
using MilkRun.Game.Tests.World;

namespace MilkRun.Game.Tests.Controls;

/// <summary>
/// A level screen: an open 10 × 10 grid, the baby on square (3, 3) crawling 1.6 squares a second, the level's
/// button controller and four arrows of 100 × 100 pixels. Frames last 0.05 s: a move takes 13 frames and counts
/// as ready in its 12th (0.04 left).
/// </summary>
public sealed class LevelScreen
{
    /// <summary>
    /// Gives 1.6 × 0.05 = 0.08 squares a frame; the frame counts in the tests rest on it.
    /// </summary>
    public const float BabySpeed = 1.6f;

    /// <summary>
    /// Arrow centres in pixels. Up covers 150..250 by 250..350, so neighbouring arrows meet only at
    /// a corner and a touch at a centre hits one arrow.
    /// </summary>
    public static readonly Vector2 UpAt = new(200, 300), DownAt = new(200, 100), LeftAt = new(100, 200), RightAt = new(300, 200);

    public LevelScreen()
    {
        screen = new ButtonScreen(controller: new GameLevelController());
        // The cast holds because ButtonScreen uses the controller passed to it.
        controller = (GameLevelController)screen.controller;
        var world = screen.world.AddComponent<TestWorld>();
        world._xSize = 10;
        world._ySize = 10;

        babyObject = screen.host.Scene.CreateObject("Baby");
        babyObject.transform.position = new Vector3(3, 3, 0);
        babyObject.AddComponent<AnimationPlayer>();
        baby = babyObject.AddComponent<BabyController>();
        baby._speed = BabySpeed;
        baby._name = "Baby";
        controller._controlledBaby = babyObject;

        up = AddArrow("Up", MovingObject.MOVE_UP, UpAt);
        down = AddArrow("Down", MovingObject.MOVE_DOWN, DownAt);
        left = AddArrow("Left", MovingObject.MOVE_LEFT, LeftAt);
        right = AddArrow("Right", MovingObject.MOVE_RIGHT, RightAt);
    }

    public readonly ButtonScreen screen;
    public readonly GameLevelController controller;
    public readonly SceneObject babyObject;
    public readonly BabyController baby;
    public readonly PlayerControlButton up, down, left, right;

    /// <summary>
    /// Tests compare alphas by position, so this order matters.
    /// </summary>
    public PlayerControlButton[] Arrows => [up, down, left, right];

    public LevelScreen Begin()
    {
        screen.Begin();
        return this;
    }

    public KeyboardController AddKeyboard()
    {
        var keyboard = screen.world.AddComponent<KeyboardController>();
        keyboard._upButton = up.gameObject;
        keyboard._downButton = down.gameObject;
        keyboard._leftButton = left.gameObject;
        keyboard._rightButton = right.gameObject;
        return keyboard;
    }

    public void Touch(int finger, TouchPhase phase, Vector2 at) => screen.Touch(finger, phase, at.X, at.Y);

    public static float Alpha(MobileButton b) => b.GetComponent<UIImage>()!.color.a;

    /// <summary>The directions the baby queued, from its log lines.</summary>
    public List<string> QueuedMoves() =>
        screen.LogTexts().Where(l => l.StartsWith("Move ", StringComparison.Ordinal) && l.EndsWith(" Queued", StringComparison.Ordinal))
            .Select(l => l["Move ".Length..^" Queued".Length]).ToList();

    private PlayerControlButton AddArrow(string name, string direction, Vector2 at)
    {
        var arrow = screen.AddButton<PlayerControlButton>(name, at.X, at.Y, 100, 100, ButtonSets.PLAYER_MOVE_BUTTONS);
        arrow._direction = direction;
        // Alpha starts at 1, so any dimmer value must come from the controller.
        arrow.gameObject.AddComponent<UIImage>().color = new Color(0.2f, 0.4f, 0.6f, 1f);
        return arrow;
    }
}
