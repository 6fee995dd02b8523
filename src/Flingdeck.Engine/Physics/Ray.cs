/*
 * Normalises its direction on construction, so the parameter of GetPoint is a distance in world
 * units.
 */
using System.Numerics;

namespace Flingdeck.Engine.Physics;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        // A zero-length direction becomes +z, since dividing by zero would give NaN.
        this.direction = len > 0 ? direction / len : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} → {direction})";
}
