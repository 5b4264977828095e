using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Content.Recordings;

/// <summary>
/// How a level stands at the end of a run, exactly: every moving object's position and rotation as float bits,
/// its heading, queue and life, a zombie's mode; the blocks and buttons; the timer's bits; the step count. Two
/// runs that agree here agree in everything the play is judged on.
/// </summary>
public sealed record RunFinalState(string Text)
{
    /// <summary>A short fingerprint of <see cref="Text"/> (SHA-256, hex), for comparing runs across processes.</summary>
    public string Digest => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Text)))[..32];

    public static RunFinalState Of(WorldController world, long steps)
    {
        var sb = new StringBuilder(512);
        sb.Append("steps ").Append(steps).Append(" timer ").Append(Bits(world.timer))
          .Append(world.isGameOver ? " over" : "").Append(world.isGamePaused ? " paused" : "").Append('\n');
        foreach (var mo in world.movingObjects)
        {
            var p = mo.transform.position;
            var q = mo.transform.rotation;
            sb.Append(mo.gameObject.name).Append(' ').Append(Bits(p.X)).Append(',').Append(Bits(p.Y)).Append(',').Append(Bits(p.Z))
              .Append(" q").Append(Bits(q.X)).Append(',').Append(Bits(q.Y)).Append(',').Append(Bits(q.Z)).Append(',').Append(Bits(q.W))
              .Append(" at ").Append(mo.currentLocationX).Append(',').Append(mo.currentLocationY)
              .Append(' ').Append(mo.currentDirection ?? "-").Append(mo.isDead ? " dead" : "")
              .Append(" queue ").Append(mo.queuedMoveActions.Count);
            if (mo.queuedMoveActions.Count > 0)
                sb.Append(' ').Append(mo.queuedMoveActions[0].moveDirection).Append(' ').Append(Bits(mo.queuedMoveActions[0].actionRemaining));
            if (mo is ZombieController z)
                sb.Append(" mode ").Append(z.moveMode);
            sb.Append('\n');
        }
        var scene = world.Scene;
        foreach (var b in scene.FindObjectsOfType<PuzzleToggleButton>(includeHidden: true))
            sb.Append(b.isButtonOn ? '1' : '0');
        sb.Append('\n');
        foreach (var b in scene.FindObjectsOfType<PuzzleBlock>(includeHidden: true))
            sb.Append(Bits(b.transform.position.Z)).Append(' ');
        return new RunFinalState(sb.ToString());
    }

    private static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture);
}
