namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

/// <summary>
/// The strip across the window's top (the house banner) never covers the scene: it sits in a spare
/// letterbox bar when there is one tall enough, else the scene's view is made smaller below it.
/// </summary>
public class ScreenLayoutTests
{
    private const float Banner = 110f;
    private const float Aspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    private static ScreenInfo Screen(float w, float h, float strip = Banner) => new() { width = w, height = h, topStrip = strip };

    // width, height, whether the window has a spare bar above the scene tall enough for the strip
    public static TheoryData<int, int, bool> Windows => new()
    {
        { 1280, 720, false },
        { 1920, 1080, false },
        { 1024, 768, true },
        { 800, 1050, true },
        { 1700, 1000, false }, // a bar, but thinner than the strip
        { 2560, 1080, false }, // wider than the picture: bars at the sides only
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_strip_sits_above_the_scene_inside_the_window_and_the_scene_keeps_its_shape(int w, int h, bool spareBar)
    {
        var screen = Screen(w, h);
        var strip = ScreenLayout.Strip(screen);
        var scene = Canvas.Viewport(screen);
        var whole = ScreenLayout.Whole(screen);

        AssertNear(whole.height * Banner / Canvas.ReferenceHeight, strip.height, 1e-3f);
        Assert.True(strip.y >= -1e-3f && scene.y + scene.height <= h + 1e-3f, $"strip {strip}, scene {scene} outside {w}x{h}");
        Assert.True(scene.x >= -1e-3f && scene.x + scene.width <= w + 1e-3f, $"scene {scene} wider than {w}");
        // Directly above: not over the scene, and no gap between them.
        AssertNear(scene.y, strip.y + strip.height, 1e-3f);
        AssertNear(Aspect, scene.width / scene.height, 1e-3f);
        if (spareBar)
            Assert.Equal(whole, scene); // the scene does not move when the strip comes and goes
        else
            Assert.True(scene.height < whole.height, $"scene {scene} not made room for the strip in {w}x{h}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Without_a_strip_the_scene_fills_the_window_as_before(int w, int h, bool spareBar)
    {
        _ = spareBar;
        var screen = Screen(w, h, strip: 0);
        Assert.Equal(Letterbox.Fit(w, h, Aspect), Canvas.Viewport(screen));
        Assert.Equal(0f, ScreenLayout.Strip(screen).height);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_strips_canvas_draws_its_top_band_in_the_strip(int w, int h, bool spareBar)
    {
        _ = spareBar;
        var screen = Screen(w, h);
        var strip = ScreenLayout.Strip(screen);
        var vp = ScreenLayout.StripCanvas(screen);
        // The banner's band runs from the reference canvas's top edge down by its height.
        float bandTop = vp.y, bandBottom = vp.y + vp.height * (Banner / Canvas.ReferenceHeight);
        AssertNear(strip.y, bandTop, 1e-3f);
        AssertNear(strip.y + strip.height, bandBottom, 1e-3f);
    }

    /// <summary>
    /// A scene with a button along its top edge and a camera: with the banner up, the button is drawn and
    /// pressed below the strip, the world keeps the same mapping as the interface, and a press in the
    /// strip touches nothing of the scene.
    /// </summary>
    [Fact]
    public void With_the_strip_up_the_scenes_top_button_and_world_move_below_it_and_presses_follow()
    {
        var host = Host();
        host.Runtime.Screen.width = 1280;
        host.Runtime.Screen.height = 720;
        var camera = Obj("camera");
        var cam = new Camera { orthographicSize = 5f };
        camera.AddComponent(cam);
        var canvas = Obj("canvas");
        canvas.AddComponent(new Canvas());
        var top = Obj("top", canvas, new Vector3(0, 430, 0));
        var button = new UIButton { size = new Vector2(400, 100) };
        top.AddComponent(button);
        host.Runtime.LoadObjects("screen", new[] { camera, canvas });
        host.Step();
        int clicks = 0;
        button.AddListener(() => clicks++);

        host.Runtime.Screen.topStrip = Banner;
        var strip = ScreenLayout.Strip(host.Runtime.Screen);
        var drawn = Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(0, 430));
        Assert.True(drawn.Y > strip.y + strip.height, $"button at {drawn} under the strip {strip}");
        // The world's top edge is the interface's: a thing at the top of the camera's view is whole.
        var worldTop = cam.WorldToScreenPoint(new Vector3(0, 5f, 0));
        AssertNear(strip.y + strip.height, worldTop.Y, 1e-2f);
        AssertNear(new Vector3(0, 5f, 0), cam.ScreenToWorldPoint(worldTop), 1e-3f);

        void Tap(Vector2 at)
        {
            host.Runtime.Input.QueuePress(at);
            host.Runtime.Input.QueueRelease(at);
            host.Step();
            host.Step();
        }
        Tap(new Vector2(640, strip.y + strip.height * 0.5f));
        Assert.Equal(0, clicks);
        Tap(drawn);
        Assert.Equal(1, clicks);
    }
}
