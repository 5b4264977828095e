using System.Numerics;
using MilkRun.Desktop.Rendering;
using Raylib_cs;

namespace MilkRun.Desktop.Tests;

/// <summary>
/// The creatures' parts are drawn a run of alike copies at a time: a run must never join copies that look different,
/// and a see-through part must come after every opaque one, in the order it came, each on its own.
/// </summary>
public class PieceBatchTests
{
    private static Mesh MeshNumbered(uint vao) => new() { VaoId = vao };

    private static PieceDraw Part(uint vao, byte red, float glow = 0f, byte alpha = 255, float x = 0f) =>
        new(MeshNumbered(vao), Matrix4x4.CreateTranslation(x, 0, 0), new Color(red, (byte)0, (byte)0, alpha), glow, 0);

    [Fact]
    public void Alike_copies_share_a_run_and_see_through_parts_come_last_in_their_order()
    {
        var batch = new PieceBatch();
        // Two creatures of two parts each, a third with a part of another colour, one that glows, and two
        // see-through parts between them.
        batch.Add(Part(7, 200, x: 1));
        batch.Add(Part(3, 200, x: 1));
        batch.Add(Part(5, 90, alpha: 128, x: 8));
        batch.Add(Part(7, 200, x: 2));
        batch.Add(Part(3, 200, x: 2));
        batch.Add(Part(3, 100, x: 3));
        batch.Add(Part(3, 200, glow: 0.9f, x: 4));
        batch.Add(Part(3, 90, alpha: 128, x: 9));
        batch.Sort();

        var runs = new List<(uint vao, byte red, float glow, byte alpha, float[] xs)>();
        for (int start = 0; start < batch.count;)
        {
            int end = batch.RunEnd(start);
            var run = batch.draws[start..end];
            foreach (var d in run)
                Assert.True(d.mesh.VaoId == run[0].mesh.VaoId && d.color.R == run[0].color.R && d.glow == run[0].glow && d.color.A == run[0].color.A);
            float[] xs = new float[run.Length];
            for (int i = 0; i < run.Length; i++)
                xs[i] = run[i].columnMajor.M41;
            runs.Add((run[0].mesh.VaoId, run[0].color.R, run[0].glow, run[0].color.A, xs));
            start = end;
        }

        Assert.Equal(6, runs.Count);
        // Every opaque run before the first see-through part, and the two opaque copies of each part in one run.
        Assert.Equal([(byte)255, 255, 255, 255, 128, 128], runs.Select(r => r.alpha));
        Assert.Contains(runs, r => r.vao == 7 && r.xs.SequenceEqual([1f, 2f]));
        Assert.Contains(runs, r => r.vao == 3 && r.red == 200 && r.glow == 0f && r.xs.SequenceEqual([1f, 2f]));
        Assert.Contains(runs, r => r.vao == 3 && r.red == 100 && r.xs.SequenceEqual([3f]));
        Assert.Contains(runs, r => r.vao == 3 && r.glow == 0.9f && r.xs.SequenceEqual([4f]));
        Assert.Equal([8f, 9f], runs.Skip(4).Select(r => r.xs.Single()));
    }

    [Fact]
    public void A_frame_with_more_parts_than_the_first_room_keeps_them_all()
    {
        var batch = new PieceBatch();
        for (int i = 0; i < 1000; i++)
            batch.Add(Part((uint)(i % 3), 200, x: i));
        batch.Sort();
        Assert.Equal(1000, batch.count);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => (float)i), batch.draws.ToArray().Select(d => d.columnMajor.M41).Order());
        batch.Clear();
        Assert.Equal(0, batch.count);
    }
}
