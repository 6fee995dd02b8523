using System.Numerics;

namespace Flingdeck.Engine;

/// <summary>
/// Pose of an object relative to its parent. World convention: +x is the player's right, +y up,
/// the table is the plane z = 0 and the camera looks at it from negative z.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    public Transform? parent => gameObject.parent?.transform;

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            var p = parent;
            return p == null ? m : m * p.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get
        {
            var p = parent;
            return p == null ? localPosition : Vector3.Transform(localPosition, p.localToWorldMatrix);
        }
        set
        {
            var p = parent;
            if (p == null) { localPosition = value; return; }
            Matrix4x4.Invert(p.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get
        {
            var p = parent;
            return p == null ? localRotation : p.rotation * localRotation;
        }
        set
        {
            var p = parent;
            localRotation = p == null ? value : Quaternion.Inverse(p.rotation) * value;
        }
    }

    /// <summary>Rotation about the z axis only, in degrees (positive turns anticlockwise as seen by the camera).</summary>
    public void SetRotationZ(float degrees) => localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>Angle about z of the local rotation, in degrees, for rotations about z only.</summary>
    public float rotationZ
    {
        get
        {
            var q = localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    internal void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }
}
