using MilkRun.Game.World;

namespace MilkRun.Content.Tests.Layout;

/// <summary>A level controller with its grid only: no save files, timer or music, so controls tests share no static state.</summary>
public sealed class GridOnlyWorld : WorldController
{
    protected override void Start() { }
}
