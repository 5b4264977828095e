using System.Numerics;

namespace MilkRun.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. Rotations follow the world rule of
/// the game: Euler angles in degrees applied about z, then x, then y; the forward vector is rotation × (0, 0, 1).
/// <para>For drawing between steps it keeps where it was before the latest step moved it: the first change within a
/// step copies the old position and rotation aside, stamped with the step, so the cost follows what moves. The
/// <c>draw</c> values blend the two by the engine's <see cref="Engine.Interpolation"/>; a transform the latest step
/// left alone, one made in it, and one that jumped (more than <see cref="JUMP_SQUARES"/>, or said so through
/// <see cref="Jumped"/>) draw where they are.</para>
/// </summary>
public sealed class Transform
{
    /// <summary>A change of position within one step longer than this is a jump, drawn at once, world units (squares).</summary>
    public const float JUMP_SQUARES = 1.5f;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // Local position and rotation before the first change of step _changedInStep.
    private Vector3 _previousPosition;
    private Quaternion _previousRotation = Quaternion.Identity;
    private long _changedInStep;
    // The change of _changedInStep is drawn where it ends.
    private bool _jumped;

    internal Transform(SceneObject owner)
    {
        gameObject = owner;
        // Whatever a new object's first step does to it is its placing, not a move.
        _changedInStep = CurrentStep;
        _jumped = true;
    }

    public SceneObject gameObject { get; }

    public Transform? parent => gameObject.parent?.transform;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { KeepPrevious(); _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { KeepPrevious(); _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => parent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set { KeepPrevious(); _localPosition = parent is { } p ? p.InverseTransformPoint(value) : value; Changed(); }
    }

    /// <summary>World orientation.</summary>
    public Quaternion rotation
    {
        get => parent is { } p ? p.rotation * _localRotation : _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            KeepPrevious();
            _localRotation = parent is { } p ? Quaternion.Inverse(p.rotation) * q : q;
            Changed();
        }
    }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y). Setting replaces the rotation.</summary>
    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = Euler(value.X, value.Y, value.Z);
    }

    /// <summary>Scale in world space, ignoring the shear a rotated non-uniform parent would add.</summary>
    public Vector3 lossyScale => parent is { } p ? p.lossyScale * _localScale : _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Moves the object along world axes.</summary>
    public void Translate(Vector3 worldDelta) => position += worldDelta;

    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z));

    /// <summary>Rotates about the object's own axes by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(float xDegrees, float yDegrees, float zDegrees) =>
        localRotation = _localRotation * Euler(xDegrees, yDegrees, zDegrees);

    /// <summary>Turns the object about its own up axis.</summary>
    public void RotateAboutUp(float degrees) => Rotate(0, degrees, 0);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local * lossyScale, rotation) + position;

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var v = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    /// <summary>World-from-local matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 localToWorldMatrix =>
        Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The rotation of Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        const float toRadians = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDegrees * toRadians);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDegrees * toRadians);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * toRadians);
        // System.Numerics composes right to left: qz acts first.
        return qy * qx * qz;
    }

    /// <summary>Euler angles in degrees (0..360) of a rotation, inverse of <see cref="Euler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Read the angles back off the rotated basis vectors: f = (cos x sin y, -sin x, cos x cos y).
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        float x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float y, z;
        if (MathF.Abs(f.Y) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Gimbal lock: fold z into y.
            y = MathF.Atan2(-r.Z, r.X);
            z = 0;
        }
        const float toDegrees = 180f / MathF.PI;
        return new Vector3(Wrap(x * toDegrees), Wrap(y * toDegrees), Wrap(z * toDegrees));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private void Changed() => gameObject.OnTransformChanged();

    // ---- Drawing between steps ----

    private long CurrentStep => gameObject.Scene.Engine.Time.frameCount;

    private void KeepPrevious()
    {
        long step = CurrentStep;
        if (_changedInStep == step)
            return;
        _changedInStep = step;
        _previousPosition = _localPosition;
        _previousRotation = _localRotation;
        _jumped = false;
    }

    /// <summary>The change of this step is a jump (a teleport, a cut): it is drawn where it ends, not slid to.</summary>
    public void Jumped()
    {
        KeepPrevious();
        _jumped = true;
    }

    // Whether the drawing blends this transform's own (local) change of the latest step.
    private bool Blends(out float alpha)
    {
        var engine = gameObject.Scene.Engine;
        alpha = engine.Interpolation;
        if (_jumped || _changedInStep != engine.Time.frameCount || alpha >= 1f)
            return false;
        return Vector3.DistanceSquared(_previousPosition, _localPosition) <= JUMP_SQUARES * JUMP_SQUARES;
    }

    /// <summary>The local position to draw, between the last two steps.</summary>
    public Vector3 drawLocalPosition => Blends(out float a) ? Vector3.Lerp(_previousPosition, _localPosition, a) : _localPosition;

    /// <summary>The local rotation to draw, between the last two steps.</summary>
    public Quaternion drawLocalRotation => Blends(out float a) ? Quaternion.Slerp(_previousRotation, _localRotation, a) : _localRotation;

    /// <summary>The world position to draw, between the last two steps (the parents' own moves blended too).</summary>
    public Vector3 drawPosition => DrawPose().position;

    /// <summary>The world rotation to draw, between the last two steps.</summary>
    public Quaternion drawRotation => DrawPose().rotation;

    /// <summary>The forward vector to draw.</summary>
    public Vector3 drawForward => Vector3.Transform(Vector3.UnitZ, drawRotation);

    /// <summary>The world-from-local matrix to draw.</summary>
    public Matrix4x4 drawLocalToWorldMatrix
    {
        get
        {
            var (position, rotation) = DrawPose();
            return Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
    }

    // World position and rotation to draw, each ancestor blended once.
    private (Vector3 position, Quaternion rotation) DrawPose()
    {
        Vector3 local;
        Quaternion localRotation;
        if (Blends(out float a))
        {
            local = Vector3.Lerp(_previousPosition, _localPosition, a);
            localRotation = Quaternion.Slerp(_previousRotation, _localRotation, a);
        }
        else
        {
            local = _localPosition;
            localRotation = _localRotation;
        }
        if (parent is not { } p)
            return (local, localRotation);
        var (at, turned) = p.DrawPose();
        return (Vector3.Transform(local * p.lossyScale, turned) + at, turned * localRotation);
    }
}
