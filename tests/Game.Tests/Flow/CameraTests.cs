/*
 * Exercises touch panning and zooming of the showroom camera, and the size a pixel-perfect camera
 * gives itself. The touch tests start scene 1 through Showroom, set limits or camera values, hand
 * the host one frame of made-up touches through Frame, and read the camera back. Each touch
 * carries its own movement, so a single frame is enough to see an effect. Set fields after
 * Showroom returns, because it puts the component's public fields back to their initial values.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Game.Flow;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class CameraTests
{
    /// <summary>The showroom, whose camera carries the pinch zoom, with the component's fields back at their initial values.</summary>
    private static (HeadlessHost h, PinchZoomVantaLearn zoom, Camera cam) Showroom()
    {
        var h = TestGame.Start(1);
        h.Step();
        var zoom = h.Host.MainCamera.Entity.Require<PinchZoomVantaLearn>();
        var fresh = new PinchZoomVantaLearn();
        // Static fields are skipped because both instances share them. The camera's own values are
        // not reset here, so tests that depend on its size or field of view set them.
        foreach (var f in typeof(PinchZoomVantaLearn).GetFields().Where(f => !f.IsStatic)) f.SetValue(zoom, f.GetValue(fresh));
        return (h, zoom, h.Host.MainCamera);
    }

    private static void Frame(HeadlessHost h, float dt, params Touch[] touches)
    {
        // The host is called directly instead of through Step so that a test can choose the
        // frame's duration, which scales the pan.
        var s = new InputSnapshot();
        s.Touches.AddRange(touches);
        h.Host.Frame(dt, s);
    }

    private static Touch T(int id, float x, float y, float dx = 0, float dy = 0) => new(id, new Vector2(x, y), new Vector2(dx, dy));

    // The camera moves against the finger by its movement times the frame's duration, then is clamped to the limits.
    [Theory]
    [InlineData(0f, 0f, 0.02f, 100f, 50f, 0f, 0f)]
    [InlineData(5f, 5f, 0.02f, 100f, 50f, -2f, -1f)]
    [InlineData(5f, 5f, 0.01f, 100f, 50f, -1f, -0.5f)]
    [InlineData(5f, 5f, 0.02f, -100f, 0f, 2f, 0f)]
    [InlineData(1f, 0.5f, 0.02f, -400f, -400f, 1f, 0.5f)]
    public void One_finger_pans_against_its_movement_within_the_limits(float limitX, float limitY, float dt, float dx, float dy, float x, float y)
    {
        var (h, zoom, cam) = Showroom();
        // With limits of 5, a movement of (100, 50) over 0.02 s gives (-2, -1). A movement of -400
        // asks for +8 on both axes and is cut to the limits 1 and 0.5. Limits of zero pin the
        // camera at the origin.
        zoom.panLimitMin = new Vector2(-limitX, -limitY);
        zoom.panLimitMax = new Vector2(limitX, limitY);
        var z = cam.Entity.Position.Z;

        Frame(h, dt, T(0, 700, 500, dx, dy));

        Assert.Equal(x, cam.Entity.Position.X, 4);
        Assert.Equal(y, cam.Entity.Position.Y, 4);
        Assert.Equal(z, cam.Entity.Position.Z);
    }

    // Fingers 100 px apart after each moved 10 px: apart (spread) or together (pinch); ortho size starts at 5, the field of view at 60.
    [Theory]
    [InlineData(true, true, 4.8f)]
    [InlineData(true, false, 5.2f)]
    [InlineData(false, true, 50f)]
    [InlineData(false, false, 70f)]
    public void Two_fingers_zoom_in_when_they_spread_and_out_when_they_pinch(bool orthographic, bool spread, float to)
    {
        var (h, zoom, cam) = Showroom();
        zoom.orthoZoomSpeed = 0.01f;
        // The initial minimum is 10, which would lift a size of 5 and hide the zoom being
        // measured.
        zoom.minOrthoZoom = 1;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        var step = spread ? 10f : -10f;

        // Spreading: the fingers were at 710 and 790, 80 px apart, and are now 100 apart. The 20
        // px times 0.01 takes 0.2 off the size of 5; the field of view keeps its initial speed of
        // 0.5 per pixel and drops by 10.
        Frame(h, 0.02f, T(0, 700, 500, -step), T(1, 800, 500, step));

        Assert.Equal(to, orthographic ? cam.OrthographicSize : cam.FieldOfView, 4);
    }

    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 100f)]
    public void Zoom_stays_within_its_bounds(bool spread, float bound)
    {
        var (h, _, cam) = Showroom();
        cam.OrthographicSize = 50;
        var step = spread ? 400f : -400f;

        // The finger distance changes by 800 px either way, from 100 to 900 or from 1700 to 900,
        // which is far more than needed to run from 50 past either bound.
        Frame(h, 0.02f, T(0, 300, 500, -step), T(1, 1200, 500, step));

        Assert.Equal(bound, cam.OrthographicSize);
    }

    [Fact]
    public void Without_pan_one_finger_does_nothing_and_two_still_zoom()
    {
        var (h, zoom, cam) = Showroom();
        zoom.panEnabled = false;
        // The limits leave room to move, so a camera that stays put proves the switch works and
        // not the clamp.
        zoom.panLimitMin = new Vector2(-5, -5);
        zoom.panLimitMax = new Vector2(5, 5);
        cam.OrthographicSize = 50;

        Frame(h, 0.02f, T(0, 700, 500, 100, 100));
        Assert.Equal(Vector2.Zero, new Vector2(cam.Entity.Position.X, cam.Entity.Position.Y));

        Frame(h, 0.02f, T(0, 700, 500, -10), T(1, 800, 500, 10));
        Assert.Equal(40f, cam.OrthographicSize, 4);
    }

    [Fact]
    public void Three_fingers_do_nothing()
    {
        var (h, zoom, cam) = Showroom();
        zoom.panLimitMin = new Vector2(-5, -5);
        zoom.panLimitMax = new Vector2(5, 5);
        cam.OrthographicSize = 50;
        var before = cam.Entity.Position;

        // The fingers share a drift and the first two also spread, so either a pan or a zoom would
        // show if three touches were handled like one or two.
        Frame(h, 0.02f, T(0, 700, 500, -10, 30), T(1, 800, 500, 10, 30), T(2, 900, 300, 50, 30));

        Assert.Equal(before, cam.Entity.Position);
        Assert.Equal(50f, cam.OrthographicSize);
    }

    [Theory]
    [InlineData(1080, 100f, 5.4f)]
    [InlineData(1000, 100f, 5f)]
    [InlineData(720, 50f, 7.2f)]
    public void Pixel_perfect_camera_sizes_itself_from_the_screen_height_once_when_made(int screenHeight, float pixelsToUnits, float size)
    {
        var h = TestGame.Start(1);
        h.Step();
        // The height has to be set before Instantiate, since the size is worked out there as
        // height / pixelsToUnits / 2: 720 / 50 / 2 = 7.2.
        h.Host.ScreenHeight = screenHeight;
        var template = h.Host.CreateEntity("PixelCamera");
        template.SetActive(false);
        template.Add<Camera>();
        template.Add<UPixelPerfectCamera>().pixelsToUnits = pixelsToUnits;

        var made = h.Host.Instantiate(template, Vector3.Zero);

        Assert.Equal(size, made.Require<Camera>().OrthographicSize, 4);
        // At 100 pixels per unit a height of 500 would give 2.5, so a later recalculation, on
        // activation or in a frame, would be noticed.
        h.Host.ScreenHeight = 500;
        made.SetActive(true);
        h.Step(3);
        Assert.Equal(size, made.Require<Camera>().OrthographicSize, 4);
    }
}
