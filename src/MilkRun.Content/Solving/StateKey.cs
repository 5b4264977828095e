using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Content.Solving;

/// <summary>
/// A text that stands for the state of a running level at a moment the baby is ready, for the search to merge
/// states it has seen: the baby's square; every other moving object's position (to a fraction of a square),
/// heading, queued move and the whole-number, flag and text fields of its own class (its mode, say); the
/// buttons, blocks and traps; which squares are blocked. Clocks and timers are left out, so two visits that differ
/// only in when they happen count as one.
/// </summary>
public static class StateKey
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static string Of(LevelSimulation sim, float positionQuantum)
    {
        var sb = new StringBuilder(256);
        var world = sim.World;
        var baby = sim.Baby;
        sb.Append(baby.currentLocationX).Append(',').Append(baby.currentLocationY).Append(baby.isDead ? "d" : "").Append('|');
        foreach (var mo in world.movingObjects)
        {
            if (ReferenceEquals(mo, baby))
                continue;
            var p = mo.transform.position;
            sb.Append(mo.GetType().Name).Append(' ')
              .Append((int)MathF.Round(p.X / positionQuantum)).Append(',')
              .Append((int)MathF.Round(p.Y / positionQuantum)).Append(' ')
              .Append(mo.currentDirection).Append(mo.isDead ? " dead" : "");
            if (mo.queuedMoveActions.Count > 0)
                sb.Append(" q").Append(mo.queuedMoveActions[0].moveDirection).Append(mo.queuedMoveActions.Count);
            AppendFields(sb, mo, typeof(MovingObject));
            sb.Append('|');
        }
        var scene = sim.Engine.ActiveScene;
        foreach (var button in scene.FindObjectsOfType<PuzzleToggleButton>())
            sb.Append(button.isButtonOn ? '1' : '0');
        sb.Append('|');
        foreach (var block in scene.FindObjectsOfType<PuzzleBlock>())
            AppendFields(sb, block, typeof(Component));
        sb.Append('|');
        foreach (var column in world.gameSquares)
            foreach (var square in column)
                sb.Append(square.isBlocked ? (square.fixedTrap is null ? 'b' : 'B') : (square.fixedTrap is null ? '.' : 'f'));
        return sb.ToString();
    }

    private static void AppendFields(StringBuilder sb, object o, Type stopAt)
    {
        foreach (var f in FieldsByType.GetOrAdd(o.GetType(), t => KeyFields(t, stopAt)))
            sb.Append(' ').Append(f.GetValue(o));
    }

    /// <summary>The public whole-number, flag, text and enumeration fields declared below <paramref name="stopAt"/>.</summary>
    private static FieldInfo[] KeyFields(Type type, Type stopAt)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != stopAt; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(int) || f.FieldType == typeof(bool) || f.FieldType == typeof(string) || f.FieldType.IsEnum)
                    fields.Add(f);
        return fields.OrderBy(f => f.DeclaringType!.Name).ThenBy(f => f.Name).ToArray();
    }
}
