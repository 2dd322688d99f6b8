/*
 * Checks how a camera maps world points to window pixels and back, and how the main camera is
 * found. Cameras are made at (1, 2, -10) without rotation, so depth is simply z + 10.
 */
namespace Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private static Camera MakeCamera(bool orthographic)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.transform.position = new Vector3(1, 2, -10);
        return camera;
    }

    [Theory]
    [InlineData(true, 1f, 2f, 0f, 640f, 360f, 10f)]
    [InlineData(true, 1f, 7f, 5f, 640f, 720f, 15f)]
    [InlineData(false, 1f, 2f, 0f, 640f, 360f, 10f)]
    [InlineData(false, 1f, 2f + 5.7735027f, 0f, 640f, 720f, 10f)]
    public void World_points_project_to_window_pixels_and_back(bool orthographic, float x, float y, float z, float sx, float sy, float sz)
    {
        // The point (1, 2, 0) lies straight ahead, so it lands in the middle, (640, 360). The top
        // edge, 720, is 5 units up in the orthographic view at any depth, and 10 * tan(30°) =
        // 5.7735 up in perspective at depth 10.
        var camera = MakeCamera(orthographic);
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, screen.x, 2);
        Assert.Equal(sy, screen.y, 2);
        Assert.Equal(sz, screen.z, 3);

        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(x, back.x, 3);
        Assert.Equal(y, back.y, 3);
        Assert.Equal(z, back.z, 3);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_so()
    {
        var plain = MakeCamera(true);
        Assert.Null(Camera.main);
        var main = MakeCamera(true);
        main.tag = "MainCamera";
        Assert.Same(main, Camera.main);
        // Disabling drops the camera from both lookups, although its tag stays.
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal([plain], Camera.allCameras);
    }
}
