using System.Numerics;
using MilkRun.Desktop.Rendering;

namespace MilkRun.Desktop.Tests;

/// <summary>The walls' strips skip the fading shader when no line of sight meets their box: the box test must not miss.</summary>
public class SegmentBoxTests
{
    [Theory]
    // from (x y z), to (x y z), whether it meets the unit box at the origin
    [InlineData(-2f, 0.5f, 0.5f, 2f, 0.5f, 0.5f, true)]    // straight through
    [InlineData(0.5f, 0.5f, 0.5f, 0.6f, 0.6f, 0.6f, true)]  // wholly inside
    [InlineData(0.5f, 0.5f, 0.5f, 5f, 5f, -9f, true)]       // starts inside
    [InlineData(-2f, 0.5f, 0.5f, -0.5f, 0.5f, 0.5f, false)] // stops short
    [InlineData(-2f, 2f, 0.5f, 2f, 2f, 0.5f, false)]        // passes beside it, parallel to an axis
    [InlineData(-1f, 0.5f, 3.5f, 3.5f, 0.5f, -1f, false)]   // passes over a corner diagonally
    [InlineData(-1f, 0.5f, 2f, 2f, 0.5f, -1f, true)]        // crosses the corner
    [InlineData(1f, 1f, 1f, 3f, 3f, 3f, true)]              // touches a corner
    public void A_segment_meets_a_box_where_it_passes_through(float ax, float ay, float az, float bx, float by, float bz, bool meets)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        Assert.Equal(meets, WorldRenderer.SegmentMeetsBox(a, b, Vector3.Zero, Vector3.One));
        Assert.Equal(meets, WorldRenderer.SegmentMeetsBox(b, a, Vector3.Zero, Vector3.One));
    }
}
