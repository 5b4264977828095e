/*
 * Checks where a transform is drawn when the frames so far leave part of a step over. Most tests
 * build an engine through Moving, let a Mover change transforms inside a step, then run a frame
 * with a fraction of a step to set how far drawing has got. They compare the draw values with the
 * true ones: ordinary moves and turns are blended, while jumps, new pieces, changes of parent and
 * pieces just shown are drawn where they are.
 */
using System.Numerics;

namespace MilkRun.Engine.Tests;

/// <summary>Between two steps a piece is drawn between its two places; a jump is drawn where it lands.</summary>
public class DrawInterpolationTests
{
    private const double Step = Time.STEP_SECONDS;

    /// <summary>
    /// Runs the test's delegates inside the engine's own update, so that a change counts as made by
    /// that step. A null delegate leaves its part of the transform alone.
    /// </summary>
    private sealed class Mover : Component
    {
        public Func<long, Vector3>? place;
        public Func<long, float>? turnDegrees;

        protected override void Update()
        {
            if (place is not null)
                transform.position = place(Time.frameCount);
            if (turnDegrees is not null)
                transform.eulerAngles = new Vector3(0, turnDegrees(Time.frameCount), 0);
        }
    }

    /// <summary>
    /// The frame of zero length uses up step 1, which a freshly made scene runs whatever the
    /// frame's time. The delegates are set only afterwards, so they are first called with step
    /// number 2.
    /// </summary>
    private static (Engine engine, Mover mover) Moving(Func<long, Vector3>? place = null, Func<long, float>? turnDegrees = null)
    {
        var engine = new Engine();
        var scene = engine.NewScene();
        var mover = scene.CreateObject("piece").AddComponent<Mover>();
        engine.RunFrame(0);
        mover.place = place;
        mover.turnDegrees = turnDegrees;
        return (engine, mover);
    }

    public static TheoryData<string, float, float, float> Slides => new()
    {
        // A name, how far the piece goes in a step (squares), the part of a step the frames leave over, and where it is drawn.
        { "halfway", 0.1f, 0.5f, 0.05f },
        { "a quarter of the way", 0.1f, 0.25f, 0.025f },
        { "just after a step", 0.1f, 0f, 0f },
        { "a crawl of a whole square", 1f, 0.5f, 0.5f },
        { "a snap of two squares", 2f, 0.5f, 2f },
        { "a teleport", 7f, 0.25f, 7f },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_piece_is_drawn_between_its_last_two_steps_unless_it_jumped(string what, float perStep, float leftOver, float drawnX)
    {
        // Step 2 puts the piece at 10 and step 3 at 10 + perStep. The last frame is shorter than a
        // step, so it only sets the blend: with 0.1 a step and half a step over, the piece is
        // drawn at 10.05.
        var (engine, mover) = Moving(place: step => new Vector3(perStep * (step - 2) + 10, 3, 0));
        engine.RunFrame(Step);
        engine.RunFrame(Step);
        engine.RunFrame(leftOver * Step);

        // Moved from 10 to 10 + perStep in the latest step.
        Assert.Equal(10 + perStep, mover.transform.position.X);
        var drawn = mover.transform.drawPosition;
        // With nothing left over the piece is drawn at its older place, 10, so drawing trails the
        // latest step. One square in a step still slides, but two are drawn at once at 12.
        Assert.True(MathF.Abs(10 + drawnX - drawn.X) < 1e-4f, $"{what}: drawn at {drawn.X}");
        Assert.Equal(3f, drawn.Y);
    }

    [Fact]
    public void A_piece_the_latest_step_left_alone_is_drawn_where_it_is()
    {
        // The piece reaches 0.3 in step 3, and steps 4 and 5 assign the same place again. Such an
        // assignment must not count as a move to blend.
        var (engine, mover) = Moving(place: step => new Vector3(Math.Min(step, 3) * 0.1f, 0, 0));
        for (int i = 0; i < 4; i++)
            engine.RunFrame(Step);
        engine.RunFrame(0.5 * Step);
        Assert.Equal(mover.transform.position, mover.transform.drawPosition);
    }

    [Fact]
    public void A_move_the_mover_calls_a_jump_is_drawn_where_it_lands()
    {
        var (engine, mover) = Moving(place: step => new Vector3(step * 0.1f, 0, 0));
        engine.RunFrame(Step);
        engine.RunFrame(0.5 * Step);
        // Shows that a slide was under way, from 0 to 0.2; otherwise the equality after the mark
        // would prove nothing.
        Assert.NotEqual(mover.transform.position, mover.transform.drawPosition);
        // Marked within the step that moved it, as a setter would (here from outside, in the same step number).
        mover.transform.Jumped();
        Assert.Equal(mover.transform.position, mover.transform.drawPosition);
    }

    [Fact]
    public void A_new_piece_is_drawn_where_it_was_placed_not_slid_from_the_origin()
    {
        var engine = new Engine();
        var scene = engine.NewScene();
        engine.RunFrame(0);
        var mover = scene.CreateObject("spawner").AddComponent<Mover>();
        SceneObject? made = null;
        // The piece has to be made within a step, as a spawner would do it. The null check keeps a
        // further step from making a second one.
        mover.place = _ =>
        {
            if (made is null)
            {
                made = scene.CreateObject("made");
                made.transform.position = new Vector3(1.2f, 0.4f, 0);
                made.transform.eulerAngles = new Vector3(0, 90, 0);
            }
            return Vector3.Zero;
        };
        engine.RunFrame(Step);
        engine.RunFrame(0.5 * Step);
        Assert.Equal(new Vector3(1.2f, 0.4f, 0), made!.transform.drawPosition);
        Assert.Equal(made.transform.rotation, made.transform.drawRotation);
    }

    [Fact]
    public void A_turn_is_drawn_part_of_the_way_round()
    {
        var (engine, mover) = Moving(turnDegrees: step => step >= 3 ? 90 : 0);
        engine.RunFrame(Step);
        // Runs step 3, which turns the piece from 0 to 90 degrees, and leaves half a step over,
        // hence 45 drawn.
        engine.RunFrame(1.5 * Step);
        Assert.Equal(90f, mover.transform.eulerAngles.Y, 3);
        Assert.Equal(45f, Transform.ToEuler(mover.transform.drawRotation).Y, 3);
        var forward = mover.transform.drawForward;
        // At 45 degrees about Y the forward direction has equal X and Z parts, each the root of a
        // half, about 0.7071.
        Assert.Equal(MathF.Sqrt(0.5f), forward.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), forward.Z, 4);
    }

    [Fact]
    public void A_child_is_drawn_with_its_parents_slide()
    {
        var (engine, mover) = Moving(place: step => new Vector3(step * 0.2f, 0, 0));
        var child = mover.Scene.CreateObject("hat", mover.gameObject);
        // The offset is set once, before steps 2 and 3, so in the latest step only the parent
        // moves: from 0.4 to 0.6, drawn at 0.5.
        child.transform.localPosition = new Vector3(0, 0, -1);
        engine.RunFrame(Step);
        engine.RunFrame(Step);
        engine.RunFrame(0.5 * Step);
        var parentDrawn = mover.transform.drawPosition;
        Assert.Equal(mover.transform.position.X - 0.1f, parentDrawn.X, 4);
        Assert.Equal(parentDrawn + new Vector3(0, 0, -1), child.transform.drawPosition);
        // Nothing here is turned or scaled, so the draw matrix must be a plain translation.
        Assert.Equal(Matrix4x4.CreateTranslation(child.transform.drawPosition), child.transform.drawLocalToWorldMatrix);
    }

    [Fact]
    public void A_piece_moved_to_another_parent_is_not_slid_across_the_two_spaces()
    {
        var (engine, mover) = Moving();
        var scene = mover.Scene;
        var far = scene.CreateObject("far");
        far.transform.position = new Vector3(1, 0, 0);
        // The quarter turn and the offset give this parent's space other axes and another origin.
        // Blending a local place from before the change with one from after it would draw the
        // piece where it never was.
        far.transform.eulerAngles = new Vector3(0, 0, 90);
        var piece = scene.CreateObject("piece2");
        piece.transform.position = new Vector3(1.5f, 0.5f, 0);
        engine.RunFrame(Step);
        mover.place = _ =>
        {
            piece.SetParent(far);
            return Vector3.Zero;
        };
        engine.RunFrame(1.5 * Step);
        Assert.Equal(piece.transform.position.X, piece.transform.drawPosition.X, 5);
        Assert.Equal(piece.transform.position.Y, piece.transform.drawPosition.Y, 5);
    }

    [Fact]
    public void A_piece_that_comes_into_view_is_drawn_where_it_is_not_slid_from_where_it_was_hidden()
    {
        var (engine, mover) = Moving();
        var ghost = mover.Scene.CreateObject("ghost");
        ghost.SetActive(false);
        engine.RunFrame(Step);
        mover.place = _ =>
        {
            // Moved and shown in the same step, after a step spent hidden at the origin; a slide
            // would draw it halfway, at (0.5, 0.5, 0).
            ghost.transform.position = new Vector3(1, 1, 0);
            ghost.SetActive(true);
            return Vector3.Zero;
        };
        engine.RunFrame(1.5 * Step);
        Assert.Equal(new Vector3(1, 1, 0), ghost.transform.drawPosition);
    }
}
