/*
 * Names three horizontal text placements; Left is zero, hence the default.
 */
namespace MilkRun.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
