/*
 * Checks that a trap, floor button or baby lacking an optional piece still does its work and logs
 * exactly one warning about it. Each case builds the object without that piece, puts it through
 * the action that would use it, and asserts that the action still completed. The shared check at
 * the end then compares all the warnings with the expected text.
 */
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

/// <summary>Broken content keeps working where it can, and says once what is missing and where.</summary>
public class MissingPieceTests
{
    /// <summary>
    /// The first value selects the branch of the switch below; the second is the full warning,
    /// object name included, so the names used in the branches have to match it.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "trap", "Trap \"Trap\" has no spent-trap template: it leaves no burnt-out copy" },
        { "button", "Floor button \"Button\" has no moving part: it works but does not go up or down" },
        { "button top", "Floor button \"Button\" has no top with a renderer: it does not change colour" },
        { "baby", "Baby \"Baby\" has no animation player: it moves but plays no animations" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_missing_piece_is_one_warning_naming_the_object_and_the_piece(string piece, string warning)
    {
        var level = new GridScene(frameSeconds: 0.05f);
        switch (piece)
        {
            case "trap":
                var trap = level.Add<FixedTrap>("Trap", 6, 3);
                level.Step();
                trap.ProcessTrapBeingUsed();
                Assert.Contains("destroying trap", level.Log);
                break;
            case "button" or "button top":
                var button = level.Add<PuzzleToggleButton>("Button", 2, 2);
                button._onMaterial = new Material("on", Color.Red);
                button._offMaterial = new Material("off", Color.Green);
                // Each variant supplies one piece and leaves out the other: "button top" gets the
                // moving part without a top, "button" gets a top with a renderer but no moving
                // part.
                if (piece == "button top")
                {
                    button._buttonMovingBit = level.scene.CreateObject("MovingBit", button.gameObject);
                }
                else
                {
                    button._buttonMovingBitTop = level.scene.CreateObject("Top", button.gameObject);
                    button._buttonMovingBitTop.AddComponent<MeshRenderer>();
                }
                level.Step();
                button.TurnButtonOn();
                // Forty frames of 0.05 seconds give the button two seconds to finish going down
                // before it is switched off again.
                level.Step(40);
                button.TurnButtonOff();
                level.Step(40);
                Assert.Contains("Button Finished Going Up", level.Log);
                break;
            case "baby":
                var baby = level.Add<BabyController>("Baby", 3, 3);
                baby._speed = 2f;
                level.Step();
                baby.MoveDirection(MovingObject.MOVE_RIGHT);
                // Twenty frames make one second, enough for the baby to finish its move exactly
                // one square to the right of (3, 3).
                level.Step(20);
                Assert.Equal(new System.Numerics.Vector3(4, 3, 0), baby.transform.position);
                break;
        }

        // The whole list is compared, so a warning repeated on a later frame fails the test just
        // as a missing one does.
        var warnings = level.host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal([warning], warnings);
    }
}
