using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

/// <summary>A level controller with its grid only: no save files, timer or music, so these tests share no static state.</summary>
public sealed class TestWorld : WorldController
{
    protected override void Start() { }
}
