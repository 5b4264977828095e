using MilkRun.Game.Controls;
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>A player who presses each move in the very first frame the baby is ready for it: a frame sooner, the controls said no.</summary>
public sealed class EagerMoves(IReadOnlyList<string> moves) : LevelRunTap
{
    private int _next;

    protected override void FrameBegins()
    {
        if (_next < moves.Count && !World.isGameOver && GameLevelController.IsBabyReady(Baby))
            Baby.MoveDirection(moves[_next++]);
    }

    protected override void UpdatesDone() { }
}
