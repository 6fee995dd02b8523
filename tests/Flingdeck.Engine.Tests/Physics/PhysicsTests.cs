using Flingdeck.Engine.Physics;
using PhysicsApi = Flingdeck.Engine.Physics.Physics;

namespace Flingdeck.Engine.Tests.Physics;

public class PhysicsTests
{
    private static World NewWorld() => new(new WorldServices { log = new Log { writeToStderr = false } });

    private static T Add<T>(World w, string name, Vector3 position, Quaternion? rotation = null) where T : Component, new()
    {
        var o = w.CreateObject(name);
        o.transform.localPosition = position;
        o.transform.localRotation = rotation ?? Quaternion.Identity;
        return o.AddComponent<T>();
    }

    private static Quaternion Deg(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);

    [Fact]
    public void A_ray_meets_a_plane_where_it_crosses_it_from_either_side_and_a_finite_plane_only_inside()
    {
        var w = NewWorld();
        var table = Add<PlaneCollider>(w, "table", Vector3.Zero);
        Assert.True(PhysicsApi.Raycast(w, new Ray(new Vector3(1, 2, -10), new Vector3(0, 0, 1)), out var hit));
        Assert.Equal(new Vector3(1, 2, 0), hit.point);
        Assert.Equal(10, hit.distance, 1e-4f);
        Assert.Same(table, hit.collider);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);

        Assert.True(PhysicsApi.Raycast(w, new Ray(new Vector3(0, 0, 5), new Vector3(0.6f, 0, -0.8f)), out hit));
        Assert.Equal(0, Vector3.Distance(new Vector3(3.75f, 0, 0), hit.point), 1e-4f);
        Assert.False(PhysicsApi.Raycast(w, new Ray(new Vector3(0, 0, -10), new Vector3(0, 0, -1)), out _));
        Assert.False(PhysicsApi.Raycast(w, new Ray(new Vector3(0, 0, -10), new Vector3(0, 0, 1)), out _, maxDistance: 9));

        table.size = new Vector2(4, 4);
        Assert.False(PhysicsApi.Raycast(w, new Ray(new Vector3(3, 0, -10), Vector3.UnitZ), out _));
        table.transform.localScale = new Vector3(2, 2, 1);
        Assert.True(PhysicsApi.Raycast(w, new Ray(new Vector3(3, 0, -10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_turned_box_is_hit_on_its_turned_faces()
    {
        var w = NewWorld();
        // A 2×2×2 box turned 45° about z: its corner points along +x, 1.414 from the centre.
        var box = Add<BoxCollider>(w, "box", new Vector3(0, 0, 0), Deg(Vector3.UnitZ, 45));
        box.size = new Vector3(2, 2, 2);
        Assert.True(PhysicsApi.Raycast(w, new Ray(new Vector3(5, 0, 0), -Vector3.UnitX), out var hit));
        Assert.Equal(5 - MathF.Sqrt(2), hit.distance, 1e-4f);
        Assert.True(PhysicsApi.Raycast(w, new Ray(new Vector3(5, 0.5f, 0), -Vector3.UnitX), out hit));
        Assert.Equal(MathF.Sqrt(2) - 0.5f, hit.point.X, 1e-4f);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1, 0)).X, hit.normal.X, 1e-4f);
        // Unturned it would be hit at y = 1.2; turned, the ray passes beside it.
        Assert.False(PhysicsApi.Raycast(w, new Ray(new Vector3(5, 1.45f, 0), -Vector3.UnitX), out _));
        // A ray starting inside does not hit.
        Assert.False(PhysicsApi.Raycast(w, new Ray(Vector3.Zero, Vector3.UnitX), out _));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_leaves_out_disabled_and_inactive_colliders()
    {
        var w = NewWorld();
        var far = Add<BoxCollider>(w, "far", new Vector3(0, 0, 5));
        var near = Add<BoxCollider>(w, "near", new Vector3(0, 0, -5));
        var table = Add<PlaneCollider>(w, "table", Vector3.Zero);
        var off = Add<BoxCollider>(w, "off", new Vector3(0, 0, 2));
        off.enabled = false;
        var hidden = Add<BoxCollider>(w, "hidden", new Vector3(0, 0, 3));
        hidden.gameObject.SetActive(false);
        var ray = new Ray(new Vector3(0, 0, -20), Vector3.UnitZ);
        Assert.Equal(new Collider[] { near, table, far }, PhysicsApi.RaycastAll(w, ray).Select(h => h.collider));
        Assert.Equal(new Collider[] { near, table }, PhysicsApi.RaycastAll(w, ray, 20).Select(h => h.collider));
        var list = new List<RaycastHit>();
        Assert.Equal(3, PhysicsApi.RaycastAll(w, ray, list));
        Assert.Equal(new[] { 14.5f, 20f, 24.5f }, list.Select(h => h.distance));
    }

    [Theory]
    [InlineData(0f, 1f, 2.9f, 0.5f, true)]
    [InlineData(0f, 1f, 3.1f, 0f, false)]
    [InlineData(90f, 1f, 0.5f, 2.9f, true)]   // turned a quarter: the long side now lies along y
    [InlineData(90f, 1f, 2.9f, 0.5f, false)]
    [InlineData(0f, 2f, 5.9f, 1.9f, true)]    // scaled twice
    [InlineData(30f, 1f, 2.5f, 1.44f, true)]
    [InlineData(30f, 1f, 2.5f, -1f, false)]
    public void A_polygon_outline_contains_points_with_its_object_turned_and_scaled(float degrees, float scale, float x, float y, bool inside)
    {
        var w = NewWorld();
        var poly = Add<PolygonCollider2D>(w, "card", new Vector3(0, 0, -0.4f), Deg(Vector3.UnitZ, degrees));
        poly.transform.localScale = new Vector3(scale, scale, 1);
        poly.SetBox(new Vector2(6, 2));
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void The_camera_centre_ray_hits_the_table_origin_and_screen_points_round_trip()
    {
        var w = NewWorld();
        w.screenWidth = 900;
        w.screenHeight = 1600;
        var cam = Add<Camera>(w, "camera", new Vector3(0, 0, -Camera.DefaultDistance));
        Add<PlaneCollider>(w, "table", Vector3.Zero);
        Assert.Same(cam, Camera.Main(w));
        Assert.True(PhysicsApi.Raycast(w, cam.ScreenPointToRay(new Vector2(450, 800)), out var hit));
        Assert.Equal(0, hit.point.Length(), 1e-4f);

        // The top edge of the screen sees half the view height up; the right edge is +x.
        Assert.True(PhysicsApi.Raycast(w, cam.ScreenPointToRay(new Vector2(900, 0)), out hit));
        float halfHeight = cam.ViewHeightAt(Camera.DefaultDistance) / 2;
        Assert.Equal(halfHeight, hit.point.Y, 1e-3f);
        Assert.Equal(halfHeight * 900 / 1600, hit.point.X, 1e-3f);

        var screen = cam.WorldToScreenPoint(new Vector3(2, -3, 0));
        Assert.True(PhysicsApi.Raycast(w, cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out hit));
        Assert.Equal(2, hit.point.X, 1e-3f);
        Assert.Equal(-3, hit.point.Y, 1e-3f);
        Assert.Equal(Camera.DefaultDistance, screen.Z, 1e-3f);
    }

    // A card-sized quad (6.5 × 9.3) on the table plane, seen by the default camera in a 9:16 window, which shows
    // about ±6.1 units across and ±10.9 up and down.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]       // in the middle
    [InlineData(0f, 100f, 0f, false)]    // a deal starting far above the view
    [InlineData(0f, 15f, 0f, true)]      // its lower edge reaches into the top of the view
    [InlineData(0f, 15.6f, 0f, false)]   // its lower edge just above the view
    [InlineData(-9f, 0f, 0f, true)]      // half off the left edge
    [InlineData(-9.5f, 0f, 0f, false)]   // wholly off the left edge
    [InlineData(9.5f, 0f, 0f, false)]    // and the right one
    [InlineData(0f, 0f, -40f, false)]    // behind the camera
    [InlineData(0f, 0f, 2000f, false)]   // beyond the far plane
    [InlineData(12f, 12f, 0f, false)]    // off a corner
    public void The_camera_may_show_a_quad_unless_it_lies_wholly_beyond_one_side_of_the_view(float x, float y, float z, bool shown)
    {
        var w = NewWorld();
        w.screenWidth = 900;
        w.screenHeight = 1600;
        var cam = Add<Camera>(w, "camera", new Vector3(0, 0, -Camera.DefaultDistance));
        var c = new Vector3(x, y, z);
        Vector3[] corners = [c + new Vector3(-3.25f, 4.65f, 0), c + new Vector3(-3.25f, -4.65f, 0), c + new Vector3(3.25f, -4.65f, 0), c + new Vector3(3.25f, 4.65f, 0)];
        Assert.Equal(shown, cam.MayShow(corners));
    }

    [Fact]
    public void A_turned_camera_shows_what_it_looks_at()
    {
        var w = NewWorld();
        w.screenWidth = 900;
        w.screenHeight = 1600;
        // Turned a quarter about y: it looks along +x (or -x), no longer at the table's middle.
        var cam = Add<Camera>(w, "camera", Vector3.Zero, Deg(Vector3.UnitY, 90));
        var ahead = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation) * 20;
        Vector3[] there = [ahead + new Vector3(0, -1, -1), ahead + new Vector3(0, 1, -1), ahead + new Vector3(0, 1, 1), ahead + new Vector3(0, -1, 1)];
        Vector3[] middle = [new(-1, -1, 20), new(-1, 1, 20), new(1, 1, 20), new(1, -1, 20)];
        Assert.True(cam.MayShow(there));
        Assert.False(cam.MayShow(middle));
    }
}
