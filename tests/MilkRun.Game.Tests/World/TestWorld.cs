using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

/// <summary>
/// A level controller with its grid only: no save files, timer, music or screens, so these tests share no static
/// state. Victory and defeat are only counted: the level goes on, so a test may go on with a dead baby.
/// </summary>
public sealed class TestWorld : WorldController
{
    public int wins;
    public int defeats;

    protected override void Start() { }

    public override void ProcessWinGame() => wins++;

    public override void ProcessEndGame() => defeats++;
}
