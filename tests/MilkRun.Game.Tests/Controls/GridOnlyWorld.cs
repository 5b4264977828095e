using MilkRun.Game.World;

namespace MilkRun.Game.Tests.Controls;

/// <summary>A level controller with its grid only: no save files, timer or music, so controls tests share no static state.</summary>
public sealed class GridOnlyWorld : WorldController
{
    protected override void Start() { }
}
