using MilkRun.Game.Controls;
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>A player who presses each move in the very first step the baby is ready for it: a step sooner, the controls said no.</summary>
public sealed class EagerMoves(IReadOnlyList<string> moves) : LevelRunTap
{
    private int _next;

    protected override void StepBegins()
    {
        if (_next < moves.Count && !World.isGameOver && GameLevelController.IsBabyReady(Baby))
            Baby.MoveDirection(moves[_next++]);
    }
}
