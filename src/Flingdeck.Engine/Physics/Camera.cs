using System.Numerics;

namespace Flingdeck.Engine.Physics;

/// <summary>
/// A perspective camera. Unturned it sits on the negative z side and looks along +z at the table plane
/// z = 0, with +y up and +x to the right of the screen; turning the object turns the view.
/// <see cref="fieldOfView"/> is the vertical angle in degrees; the aspect is the world's screen size.
///
/// World scale the table is built for: the camera at (0, 0, −30) with a 40° field of view sees
/// 2·30·tan(20°) ≈ 21.84 units of the table from top to bottom, so a 9:16 window shows ≈ 12.3 units across;
/// a card of 6.5 × 9.29 units (a 700 × 1000 face) then fills about half the width. A card lifted by 0.4 units
/// looks about 1.3 % larger. Objects up to <see cref="farClipPlane"/> away are drawn (a deal starting 100
/// units up is off screen, not clipped).
/// </summary>
public sealed class Camera : Component
{
    public const float DefaultDistance = 30f;
    public const float DefaultFieldOfView = 40f;

    /// <summary>The scene's main camera is the first enabled camera with this flag.</summary>
    public bool main = true;
    public float fieldOfView = DefaultFieldOfView;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    /// <summary>Colour the window is cleared to before the scene is drawn.</summary>
    public Ui.Color backgroundColor = new(0.08f, 0.07f, 0.12f, 1f);

    public override void OnEnable()
    {
        var list = PhysicsScene.Of(world).cameras;
        if (!list.Contains(this)) list.Add(this);
    }

    public override void OnDisable() => PhysicsScene.Of(world).cameras.Remove(this);

    /// <summary>The main camera of the world, or null.</summary>
    public static Camera? Main(World world)
    {
        var list = PhysicsScene.Of(world).cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i].main && list[i].isActiveAndEnabled) return list[i];
        return null;
    }

    public Vector3 position => transform.position;
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, transform.rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, transform.rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, transform.rotation);

    public float aspect => world.screenHeight > 0 ? (float)world.screenWidth / world.screenHeight : 1f;

    private float TanHalf => MathF.Tan(fieldOfView * (MathF.PI / 360f));

    /// <summary>Height of the view, in world units, at a distance along the view direction.</summary>
    public float ViewHeightAt(float distance) => 2 * distance * TanHalf;

    /// <summary>The ray from the camera through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = MathF.Max(1, world.screenWidth), h = MathF.Max(1, world.screenHeight);
        float nx = 2 * screen.X / w - 1, ny = 1 - 2 * screen.Y / h;
        float t = TanHalf;
        var local = new Vector3(nx * t * (w / h), ny * t, 1);
        return new Ray(position, Vector3.Transform(local, transform.rotation));
    }

    /// <summary>
    /// Whether a flat shape with these corners (world space) may show in the view: false only when every corner lies
    /// beyond one and the same side of the view (left, right, top, bottom, nearer than the near plane or farther than
    /// the far one), which no part of the shape between them can cross.
    /// </summary>
    public bool MayShow(ReadOnlySpan<Vector3> corners)
    {
        float t = TanHalf, a = aspect;
        var inverse = Quaternion.Inverse(transform.rotation);
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner - position, inverse);
            float hx = p.Z * t * a, hy = p.Z * t;
            if (p.X < -hx) left++;
            if (p.X > hx) right++;
            if (p.Y < -hy) below++;
            if (p.Y > hy) above++;
            if (p.Z < nearClipPlane) near++;
            if (p.Z > farClipPlane) far++;
        }
        int n = corners.Length;
        return n > 0 && left < n && right < n && below < n && above < n && near < n && far < n;
    }

    /// <summary>A world point to the screen: x and y in pixels (origin top left), z the depth along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 point)
    {
        float w = MathF.Max(1, world.screenWidth), h = MathF.Max(1, world.screenHeight);
        var local = Vector3.Transform(point - position, Quaternion.Inverse(transform.rotation));
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float t = TanHalf;
        float nx = local.X / (local.Z * t * (w / h)), ny = local.Y / (local.Z * t);
        return new Vector3((nx + 1) / 2 * w, (1 - ny) / 2 * h, local.Z);
    }
}
