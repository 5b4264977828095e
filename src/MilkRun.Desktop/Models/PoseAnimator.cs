/*
 * Computes where a model part sits at a given moment, purely from the arguments, with no state
 * kept between calls. PartMatrix picks a routine by model family, and that routine picks a motion
 * by state name and then a transform by part role. The transforms are built from small helpers
 * that turn or scale a part about its own pivot, followed by movements shared by the whole model,
 * such as a lean, a bob or a fall. Because vectors are rows, the leftmost matrix applies first, so
 * the order of each product matters.
 */
using System.Numerics;

namespace MilkRun.Desktop.Models;

/// <summary>
/// Procedural animation: the matrix of a model part (in model space, row-vector convention) for an animation
/// state that has run for some seconds. Walks, runs and idles loop; "die" plays once and holds its last pose.
/// </summary>
public static class PoseAnimator
{
    /// <summary>
    /// Length of the fall for both the baby and the zombie; Ease clamps the progress, so later
    /// times keep the final pose.
    /// </summary>
    private const float DieSeconds = 0.8f;

    /// <summary>
    /// Takes two clocks: seconds is the time in the current state and drives the characters, while
    /// worldSeconds drives ambient parts, which ignore the state. An unlisted family gets the
    /// identity and so stays unmoved.
    /// </summary>
    public static Matrix4x4 PartMatrix(ModelFamily family, string? state, float seconds, ModelPart part, float worldSeconds)
    {
        // A negative time is treated as the start of the animation.
        float t = Math.Max(0f, seconds);
        return family switch
        {
            ModelFamily.Baby => Baby(state, t, part),
            ModelFamily.Zombie => Zombie(state, t, part),
            ModelFamily.Cat => Cat(state, t, part),
            ModelFamily.Ambient => Ambient(worldSeconds, part),
            _ => Matrix4x4.Identity,
        };
    }

    private static Matrix4x4 Baby(string? state, float t, ModelPart part)
    {
        switch (state)
        {
            case "crawl_walk":
            {
                float w = Wave(t, 0.5f);
                // The absolute value turns each sine cycle into two humps, so the body rises twice
                // per 0.5 second cycle, once for each diagonal pair of limbs.
                float bob = MathF.Abs(MathF.Sin(t * MathF.PI * 2f / 0.5f)) * 0.02f;
                // Opposite arm and leg share a sign, which gives the diagonal gait of a crawl.
                return part.role switch
                {
                    PartRole.LeftArm or PartRole.RightLeg => Swing(part.pivot, w * 0.55f) * Lift(bob),
                    PartRole.RightArm or PartRole.LeftLeg => Swing(part.pivot, -w * 0.55f) * Lift(bob),
                    PartRole.Head => Roll(part.pivot, w * 0.08f) * Lift(bob),
                    _ => Roll(part.pivot, w * 0.06f) * Lift(bob),
                };
            }
            case "die":
            {
                float k = Ease(t / DieSeconds);
                // The baby topples onto its side and stays there.
                var root = Matrix4x4.CreateRotationZ(k * MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, k * 0.12f, 0);
                // The limb turns about its own pivot first and root then topples the result about
                // the model origin; swapping them would turn limbs about pivots that had already
                // moved away.
                var limb = part.role is PartRole.Head or PartRole.Body ? Matrix4x4.Identity : Swing(part.pivot, k * 0.6f);
                return limb * root;
            }
            default:
            {
                // crawl_idle1 and anything else: breathe and look about.
                float breathe = 1f + MathF.Sin(t * 2.6f) * 0.03f;
                // Breathing scales the body in X and Y only, between 0.97 and 1.03, leaving its Z
                // length alone.
                return part.role switch
                {
                    PartRole.Head => Yaw(part.pivot, MathF.Sin(t * 1.3f) * 0.35f) * Roll(part.pivot, MathF.Sin(t * 0.9f) * 0.12f),
                    PartRole.Body => Scale(part.pivot, new Vector3(breathe, breathe, 1f)),
                    _ => Matrix4x4.Identity,
                };
            }
        }
    }

    private static Matrix4x4 Zombie(string? state, float t, ModelPart part)
    {
        switch (state)
        {
            case "m_walk":
            case "m_run":
            {
                // Walk and run share one formula; running only shortens the cycle and enlarges the
                // swing, lean and bob.
                bool run = state == "m_run";
                float period = run ? 0.45f : 1.0f, amp = run ? 0.8f : 0.45f;
                float w = Wave(t, period);
                var lean = Matrix4x4.CreateRotationX(run ? 0.2f : 0.05f);
                float bob = MathF.Abs(MathF.Sin(t * MathF.PI * 2f / period)) * (run ? 0.04f : 0.02f);
                // Legs leave out the lean so that they stay upright under the tilted body. The
                // lean turns about the model origin, not the part's pivot, so everything above
                // tilts as one piece.
                return part.role switch
                {
                    PartRole.LeftLeg => Swing(part.pivot, w * amp) * Lift(bob),
                    PartRole.RightLeg => Swing(part.pivot, -w * amp) * Lift(bob),
                    PartRole.LeftArm => Swing(part.pivot, -0.1f + w * 0.15f) * lean * Lift(bob),
                    PartRole.RightArm => Swing(part.pivot, 0.1f - w * 0.15f) * lean * Lift(bob),
                    PartRole.Head => Roll(part.pivot, w * 0.15f) * lean * Lift(bob),
                    _ => Roll(part.pivot, w * 0.06f) * lean * Lift(bob),
                };
            }
            case "eat_baby":
            {
                // 18 radians a second is nearly three bites a second; head and arms share this
                // value and so move in time, while the legs stay planted.
                float chomp = MathF.Sin(t * 18f);
                var lean = Matrix4x4.CreateRotationX(0.45f);
                return part.role switch
                {
                    PartRole.Head => Swing(part.pivot, chomp * 0.18f) * lean,
                    PartRole.LeftArm or PartRole.RightArm => Swing(part.pivot, 0.5f + chomp * 0.1f) * lean,
                    PartRole.LeftLeg or PartRole.RightLeg => Matrix4x4.Identity,
                    _ => lean,
                };
            }
            case "die":
            {
                float k = Ease(t / DieSeconds);
                // The negative angle tips the model backwards, opposite to the lean used for
                // walking and eating, while the translation raises it by up to 0.1.
                var root = Matrix4x4.CreateRotationX(-k * MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, k * 0.1f, 0);
                var limb = part.role is PartRole.LeftArm or PartRole.RightArm ? Swing(part.pivot, -k * 0.8f) : Matrix4x4.Identity;
                return limb * root;
            }
            default:
            {
                // standing: sway on the spot with arms drooping.
                float sway = MathF.Sin(t * 1.6f);
                return part.role switch
                {
                    PartRole.LeftArm => Swing(part.pivot, 0.25f + sway * 0.06f),
                    PartRole.RightArm => Swing(part.pivot, 0.25f - sway * 0.06f),
                    PartRole.Head => Roll(part.pivot, 0.2f + sway * 0.1f),
                    PartRole.LeftLeg or PartRole.RightLeg => Matrix4x4.Identity,
                    _ => Roll(part.pivot, sway * 0.04f),
                };
            }
        }
    }

    private static Matrix4x4 Cat(string? state, float t, ModelPart part)
    {
        // State names are matched exactly, including case; any other value, null included, gives
        // the idle pose.
        if (state == "Run")
        {
            float w = Wave(t, 0.35f);
            float bob = MathF.Abs(MathF.Sin(t * MathF.PI * 2f / 0.35f)) * 0.03f;
            // The arm roles swing together and the leg roles swing against them, giving a bounding
            // gait instead of the baby's diagonal one.
            return part.role switch
            {
                PartRole.LeftArm or PartRole.RightArm => Swing(part.pivot, w * 0.8f) * Lift(bob),
                PartRole.LeftLeg or PartRole.RightLeg => Swing(part.pivot, -w * 0.8f) * Lift(bob),
                PartRole.Tail => Swing(part.pivot, -0.5f + w * 0.2f) * Lift(bob),
                PartRole.Body => Swing(part.pivot, w * 0.08f) * Lift(bob),
                _ => Lift(bob),
            };
        }
        // Idle_A: tail sways, head looks about.
        return part.role switch
        {
            PartRole.Tail => Yaw(part.pivot, MathF.Sin(t * 2.2f) * 0.6f),
            PartRole.Head => Yaw(part.pivot, MathF.Sin(t * 0.8f) * 0.5f),
            _ => Matrix4x4.Identity,
        };
    }

    /// <summary>
    /// The pivot position is added to the flame's phase, so flames at different places flicker out
    /// of step although they share one clock. Height varies between 0.65 and 1.35 of normal and
    /// width by 15 percent either way.
    /// </summary>
    private static Matrix4x4 Ambient(float t, ModelPart part) => part.role switch
    {
        PartRole.Flame => Scale(part.pivot, new Vector3(
            1f + 0.15f * MathF.Sin(t * 11f + part.pivot.X * 7f),
            1f + 0.35f * MathF.Sin(t * 9f + part.pivot.Z * 13f) * MathF.Sin(t * 4.3f + part.pivot.X * 5f),
            1f + 0.15f * MathF.Cos(t * 10f + part.pivot.Z * 7f))),
        PartRole.Float => Yaw(part.pivot, t * 1.2f) * Lift(0.04f * MathF.Sin(t * 2.5f)),
        PartRole.Pulse => Scale(part.pivot, new Vector3(PulseScale(t), 1f, PulseScale(t))),
        _ => Matrix4x4.Identity,
    };

    /// <summary>0.55 growing to 1.15 once every 1.4 seconds.</summary>
    public static float PulseScale(float t)
    {
        // Keeps the fraction of the current cycle, from 0 up to 1. At t = 2.1 it is 1.5 - 1 = 0.5,
        // and the next line gives 0.55 + 0.6 * 0.75 = 1.0: growth is fast at first, slows towards
        // 1.15, then snaps back to 0.55.
        float k = t / 1.4f - MathF.Floor(t / 1.4f);
        return 0.55f + 0.6f * (1f - (1f - k) * (1f - k));
    }

    /// <summary>−1..1, one full swing per period.</summary>
    private static float Wave(float t, float period) => MathF.Sin(t * MathF.PI * 2f / period);

    /// <summary>
    /// Clamps progress to 0..1 and smooths it so that motion starts and ends at zero speed; 0.25
    /// becomes about 0.16 and 0.5 stays 0.5.
    /// </summary>
    private static float Ease(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    /// <summary>
    /// Moves the pivot to the origin, applies m, and moves it back, so the pivot itself stays fixed
    /// when m is a rotation or scale.
    /// </summary>
    private static Matrix4x4 About(Vector3 pivot, Matrix4x4 m) =>
        Matrix4x4.CreateTranslation(-pivot) * m * Matrix4x4.CreateTranslation(pivot);

    /// <summary>Swings forward and back about the side axis (a leg's stride).</summary>
    private static Matrix4x4 Swing(Vector3 pivot, float radians) => About(pivot, Matrix4x4.CreateRotationX(radians));

    private static Matrix4x4 Roll(Vector3 pivot, float radians) => About(pivot, Matrix4x4.CreateRotationZ(radians));

    private static Matrix4x4 Yaw(Vector3 pivot, float radians) => About(pivot, Matrix4x4.CreateRotationY(radians));

    private static Matrix4x4 Scale(Vector3 pivot, Vector3 scale) => About(pivot, Matrix4x4.CreateScale(scale));

    /// <summary>
    /// Belongs after the pivoted transforms in a product, so that it raises the finished pose
    /// without shifting the part off its pivot.
    /// </summary>
    private static Matrix4x4 Lift(float y) => Matrix4x4.CreateTranslation(0, y, 0);
}
