using System.Numerics;
using MilkRun.Desktop.Rendering;

namespace MilkRun.Desktop.Tests;

/// <summary>
/// Wall faces left out of the batch must be ones nothing can show: a wrong one leaves a hole in a wall, or in what a
/// fading wall lets through.
/// </summary>
public class WallFacesTests
{
    // Walls at (0,0), (1,0) and (0,1) on the floor, one at (2,0) standing a little higher (a block of another height).
    private static readonly Dictionary<(int x, int y), float> Walls = new()
    {
        [(0, 0)] = 0f,
        [(1, 0)] = 0f,
        [(0, 1)] = 0f,
        [(2, 0)] = -0.5f,
    };

    [Theory]
    // wall x y, normal x y z, kept when drawn on its own, kept in one opaque call with (0,0) and (1,0)
    [InlineData(0, 0, 0f, 0f, 1f, false, false)]   // the bottom, on the floor
    [InlineData(0, 0, 0f, 0f, -1f, true, true)]    // the top
    [InlineData(0, 0, -1f, 0f, 0f, true, true)]    // the left side, open
    [InlineData(0, 0, 0f, -1f, 0f, true, true)]    // the front side, open
    [InlineData(1, 0, -1f, 0f, 0f, false, false)]  // against the wall on its left, drawn before it
    [InlineData(0, 1, 0f, -1f, 0f, false, false)]  // against the wall below, drawn before it
    [InlineData(0, 0, 1f, 0f, 0f, true, false)]    // against the wall on its right: it may show while that one fades
    [InlineData(0, 0, 0f, 1f, 0f, true, true)]     // against the wall above, in another row's call
    [InlineData(1, 0, 1f, 0f, 0f, true, true)]     // against a wall of another height
    [InlineData(2, 0, -1f, 0f, 0f, true, true)]    // the higher wall's side above its lower neighbour
    public void A_face_is_left_out_only_where_nothing_can_show_it(int x, int y, float nx, float ny, float nz, bool alone, bool inOneCall)
    {
        var at = new Vector3(x, y, Walls[(x, y)]);
        var normal = new Vector3(nx, ny, nz);
        Assert.Equal(alone, new WallFaces(Walls, opaqueUnit: null).Shows(at, normal));
        Assert.Equal(inOneCall, new WallFaces(Walls, opaqueUnit: [(0, 0), (1, 0)]).Shows(at, normal));
    }

    [Fact]
    public void A_wall_not_on_its_square_keeps_every_side()
    {
        // Moved off the grid (or lifted out of the table's height), it is not the wall the table knows.
        var faces = new WallFaces(Walls, opaqueUnit: [(0, 0), (1, 0)]);
        Assert.True(faces.Shows(new Vector3(1f, 0f, -0.3f), -Vector3.UnitX));
        Assert.True(faces.Shows(new Vector3(0f, 0f, -0.3f), Vector3.UnitX));
    }
}
