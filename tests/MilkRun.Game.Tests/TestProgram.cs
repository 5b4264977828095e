using MilkRun.Game.Tests.Saves;

namespace MilkRun.Game.Tests;

/// <summary>
/// The test assembly's entry point, used only when a test starts this assembly as a child process; the test
/// runner loads the assembly as a library and never calls it.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args) => args switch
    {
        [SaveKillChild.Command, var folder] => SaveKillChild.Run(folder),
        _ => 2,
    };
}
