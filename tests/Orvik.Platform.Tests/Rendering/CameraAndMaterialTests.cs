/*
 * Checks where a camera puts world points on the screen, what its frustum keeps and which camera
 * counts as the main one, and how a mesh renderer picks its mesh, copies its material and reports
 * its bounds. xUnit creates a new instance for each test case, so each one starts with its own
 * HeadlessHost and a 1280 x 720 screen, and disposes the host afterwards. The pixel numbers in the
 * projection tests follow from that screen size. Scene objects are created without naming the
 * host, yet their renderers turn up in the registry of its world.
 */
using System.Numerics;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Tests.Rendering;

public class CameraAndMaterialTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The field initializer has already created the host when this body runs, so the size is set
    /// with a host in place.
    /// </summary>
    public CameraAndMaterialTests() => AppControl.SetScreenSize(1280, 720);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With the default tag the camera can become Camera.Main; pass another tag to test the
    /// fallback. The angles are in degrees.
    /// </summary>
    private static Camera CameraAt(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var obj = new SceneObject("Camera") { Tag = tag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(29f, 1f, "near", "near")]
    [InlineData(31f, 1f, "far", null)]
    [InlineData(31f, 1.5f, "near", "near")]
    [InlineData(50f, 1.5f, "far", null)]
    public void BeyondItsFarDistanceARendererDrawsItsStandInOrNothing(float distance, float scale, string withStandIn, string? without)
    {
        var near = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("near");
        var far = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One * 0.5f).Build("far");
        // The scale stretches the far distance: 30 x 1.5 = 45, so at 31 the near mesh is still
        // drawn and at 50 it is not. With scale 1 the change falls between 29 and 31.
        var a = new SceneObject("A").AddComponent<MeshRenderer>(r => (r.Mesh, r.FarMesh, r.FarDistance) = (near, far, 30f));
        var b = new SceneObject("B").AddComponent<MeshRenderer>(r => (r.Mesh, r.FarDistance) = (near, 30f));
        var c = new SceneObject("C").AddComponent<MeshRenderer>(r => r.Mesh = near);
        Assert.Equal(withStandIn, a.MeshAt(distance, scale)?.Name);
        Assert.Equal(without, b.MeshAt(distance, scale)?.Name);
        // Without a FarDistance there is no limit: even at 50 x 100 = 5000 the same near mesh
        // comes back.
        Assert.Same(near, c.MeshAt(distance * 100f, scale));
    }

    [Fact]
    public void TheRightOfTheWorldIsOnTheRightOfThePicture()
    {
        var cam = CameraAt(Vector3.Zero, Vector3.Zero);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        // A point straight ahead lands in the middle, 1280 / 2 and 720 / 2, and Z carries its
        // distance in world units, not a 0 to 1 depth.
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 3);
        // Only a lower bound, so this pins the direction of the axis and not an exact field of
        // view.
        Assert.True(right.X > 700f);
        Assert.True(up.Y > 400f, "screen y grows upwards");

        // Turned 90 degrees to the right, the camera looks along +X and the old right is ahead.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var nowAhead = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(640f, nowAhead.X, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -3)).X > 640f, "-Z is on the right when facing +X");
    }

    [Fact]
    public void AScreenRayPassesThroughThePointThatWasProjected()
    {
        var cam = CameraAt(new Vector3(3, 5, -8), new Vector3(20, -15, 0));
        var target = new Vector3(-2, 1, 12);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measured from the ray's own origin, so the check holds wherever along the line of sight
        // the ray starts.
        var toTarget = Vector3.Normalize(target - ray.Origin);
        // For unit vectors a dot product of 0.99999 allows an angle of about a quarter of a
        // degree, which leaves room for float rounding.
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);
        Assert.True(Vector3.Dot(cam.ScreenPointToRay(new Vector2(640, 360)).Direction, cam.Transform.Forward) > 0.99999f);
    }

    [Fact]
    public void TheFrustumKeepsWhatIsInViewOnly()
    {
        var cam = CameraAt(Vector3.Zero, Vector3.Zero);
        // Puts the far plane between the sphere at 50, which is kept, and the one at 150, whose
        // nearest point is still 149 away.
        cam.FarClipPlane = 100f;
        var f = cam.Frustum;
        Assert.True(f.ContainsSphere(new Vector3(0, 0, 50), 1f));
        Assert.False(f.ContainsSphere(new Vector3(0, 0, -5), 1f));
        Assert.False(f.ContainsSphere(new Vector3(0, 0, 150), 1f));
        // At depth 10 and 80 to the side the sphere lies about 83 degrees off the view axis, so a
        // side plane has to reject it.
        Assert.False(f.ContainsSphere(new Vector3(80, 0, 10), 1f));
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, -1), new Vector3(1, 1, 1.5f))), "a box reaching past the near plane is kept");
    }

    [Fact]
    public void TheMainCameraIsTheTaggedOneAndDisabledCamerasLeave()
    {
        var other = CameraAt(Vector3.Zero, Vector3.Zero, "Untagged");
        other.Depth = -5;
        var main = CameraAt(Vector3.One, Vector3.Zero);
        // The tag decides here, although the other camera was created first and has a different
        // depth.
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // With no enabled tagged camera left, Main falls back to an untagged one instead of null.
        Assert.Same(other, Camera.Main);
        Assert.Single(Camera.AllCameras);
        // The array is indexed by layer. A 0 means no distance of its own, so layer 0 uses the far
        // clip plane while layer 1 is cut at 50.
        other.LayerCullDistances = new[] { 0f, 50f };
        Assert.Equal(50f, other.CullDistanceFor(1));
        Assert.Equal(other.FarClipPlane, other.CullDistanceFor(0));
    }

    [Fact]
    public void ARendererCopiesItsMaterialBeforeChangingIt()
    {
        var shared = new Material("Paint") { Color = Color.Red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var b = new SceneObject("b").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);

        // The first read of Material replaces the renderer's shared material with a private copy.
        // Later reads must return that same copy, or the second change would go to a different
        // object than the first.
        a.Material.SetColor("_Color", Color.Blue);
        a.Material.SetColor("_EmissionColor", Color.White);

        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Blue, a.SharedMaterial.Color);
        Assert.Same(a.Material, a.Material);
        // The copy's emission was set to white; the shared material still gives black for the
        // property it was never given.
        Assert.Equal(Color.Black, shared.GetColor("_EmissionColor"));
        Assert.Equal(2, host.World.GetSystem<RenderRegistry>().Renderers.Count);
        // Deactivating the object takes its renderer out of the registry, without the component
        // being removed.
        b.SceneObject.SetActive(false);
        Assert.Single(host.World.GetSystem<RenderRegistry>().Renderers);
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        var r = new SceneObject("r").AddComponent<MeshRenderer>(x => x.Mesh = MeshBuilder.Box(new Vector3(2, 2, 4)));
        r.Transform.Position = new Vector3(10, 0, 0);
        // A quarter turn about Y swaps the box's X and Z sizes: 2 x 2 x 4 becomes 4 x 2 x 2 in
        // world axes.
        r.Transform.EulerAngles = new Vector3(0, 90, 0);
        var b = r.Bounds;
        Assert.Equal(10f, b.Center.X, 4);
        Assert.Equal(4f, b.Size.X, 3);
        Assert.Equal(2f, b.Size.Z, 3);
    }
}
