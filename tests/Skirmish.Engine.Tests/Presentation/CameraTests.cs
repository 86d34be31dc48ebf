/*
 * Checks how a camera maps between screen pixels and world units, which camera counts as the main
 * one, and in what order cameras draw. The screen size belongs to the test world and not to the
 * camera, so Make sets both and a later change of width reaches a camera that already exists. The
 * drawing test captures a frame through PresentationRecorder and reads its passes back.
 */
using System.Numerics;
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Presentation;

public class CameraTests
{
    private static Camera Make(TestWorld w, int width, int height, Vector3 position, float size)
    {
        w.World.Screen.Width = width;
        w.World.Screen.Height = height;
        var go = new GameObject("cam");
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0f, 5f)]
    [InlineData(800, 600, -3.5f, 12f, 2.5f)]
    [InlineData(333, 1000, 100f, -40f, 11f)]
    public void Screen_and_world_points_convert_back_and_forth(int width, int height, float camX, float camY, float size)
    {
        // The half height of the view equals the orthographic size, and the half width is that
        // times width / height. For 800 x 600, size 2.5 and a camera at (-3.5, 12), the left edge
        // is -3.5 - 3.333 = -6.833 and the top is 14.5.
        using var w = new TestWorld();
        var cam = Make(w, width, height, new Vector3(camX, camY, -10), size);

        // Top-left, centre and bottom-right of the screen, y down.
        var topLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.Equal(camX - size * width / (float)height, topLeft.X, 3);
        Assert.Equal(camY + size, topLeft.Y, 3);
        // Screen z is the distance in front of the camera, so 10 from a camera at z -10 lands on
        // world z 0.
        Assert.Equal(0, topLeft.Z, 3);
        var centre = cam.ScreenToWorldPoint(new Vector2(width / 2f, height / 2f));
        Assert.Equal(camX, centre.X, 3);
        Assert.Equal(camY, centre.Y, 3);

        foreach (var screen in new[] { new Vector3(0, 0, 10), new Vector3(width, height, 10), new Vector3(17.5f, 401.25f, 10) })
        {
            var back = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen));
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.Equal(screen.Z, back.Z, 3);
        }
        var (min, max) = cam.VisibleWorldRect;
        Assert.Equal(2 * size, max.Y - min.Y, 3);
        Assert.Equal(2 * size * cam.Aspect, max.X - min.X, 3);
    }

    [Fact]
    public void A_resized_screen_changes_aspect_and_conversion()
    {
        using var w = new TestWorld();
        var cam = Make(w, 1280, 720, new Vector3(0, 0, -10), 5);
        Assert.Equal(16f / 9f, cam.Aspect, 4);
        w.World.Screen.Width = 720;
        Assert.Equal(1f, cam.Aspect, 4);
        Assert.Equal(5f, cam.ScreenToWorldPoint(new Vector2(720, 0)).X, 3);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_skips_disabled_ones()
    {
        using var w = new TestWorld();
        Assert.Null(Camera.Main);
        var plain = Make(w, 100, 100, Vector3.Zero, 1);
        Assert.Same(plain, Camera.Main);
        var tagged = new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        // Destroyed at once because no frame is stepped here. Only the disabled tagged camera is
        // left, and that does not count.
        GameObject.DestroyImmediate(plain.GameObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_the_lowest_sets_the_background()
    {
        using var w = new TestWorld();
        // Created first but given the higher depth, so creation order would give the wrong passes.
        var top = Make(w, 100, 100, Vector3.Zero, 1);
        top.Depth = 5;
        top.BackgroundColor = Color.Red;
        var bottom = new GameObject("bottom").AddComponent<Camera>();
        bottom.Depth = -1;
        bottom.BackgroundColor = Color.Blue;

        var frame = PresentationRecorder.Attach(w.World).Capture();
        Assert.Equal(2, frame.PassCount);
        Assert.Same(bottom, frame.GetPass(0).Camera);
        Assert.Same(top, frame.GetPass(1).Camera);
        Assert.Equal(Color.Blue, frame.Background);
    }
}
