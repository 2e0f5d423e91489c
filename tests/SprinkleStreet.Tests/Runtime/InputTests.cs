/*
 * Tests the path of a touch: from the pointer queue, through the mapping between window, canvas
 * and world, to the button it clicks and the listeners that button runs. Pointer tests queue
 * events in screen pixels and then step the host, since the state changes only in a frame. Menu
 * builds a set of overlapping buttons that record their names when clicked, and Screen turns
 * canvas points into the pixels to touch. The listener tests partly call Click directly, without
 * pointer or frame.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

public class InputTests
{
    /// <summary>
    /// Pressed and released are edges of the latest frame; held is the state after all of that
    /// frame's events.
    /// </summary>
    private static (bool pressed, bool released, bool held) State(PointerInput input) => (input.pressed, input.released, input.held);

    /// <summary>
    /// Held is false because the release was handled in the same frame. The press point is kept
    /// apart from the current position, which moves on to the release point.
    /// </summary>
    [Fact]
    public void A_press_and_release_in_one_frame_are_both_seen()
    {
        var host = Host();
        var input = host.Runtime.Input;
        input.QueuePress(new Vector2(100, 200));
        input.QueueRelease(new Vector2(110, 205));

        host.Step();
        Assert.Equal((true, true, false), State(input));
        Assert.Equal(new Vector2(100, 200), input.pressPosition);
        Assert.Equal(new Vector2(110, 205), input.position);

        host.Step();
        Assert.Equal((false, false, false), State(input));
    }

    /// <summary>A child's first taps and drags of a fresh game are queued without making anything.</summary>
    [Fact]
    public void The_first_frames_of_touches_are_queued_without_allocating()
    {
        var host = Host();
        var input = host.Runtime.Input;
        input.QueuePress(Vector2.One); // the first time round compiles the way
        input.QueueRelease(Vector2.One);
        host.Step();
        // A new input whose queue has never held anything, so room that the warm-up may have made
        // cannot help it. It is built before the baseline is read, which keeps its own
        // construction out of the count.
        var fresh = Host().Runtime.Input;

        // The counter belongs to this thread, so tests running on others do not disturb it. The
        // measured stretch queues twelve events and runs no frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.QueuePress(new Vector2(1, 1));
        for (int i = 0; i < 10; i++) fresh.QueueMove(new Vector2(i, i));
        fresh.QueueRelease(new Vector2(9, 9));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_held_pointer_is_pressed_once_held_throughout_and_released_once()
    {
        var host = Host();
        var input = host.Runtime.Input;
        input.QueuePress(new Vector2(10, 10));
        host.Step();
        Assert.Equal((true, false, true), State(input));

        input.QueueMove(new Vector2(50, 60));
        host.Step();
        Assert.Equal((false, false, true), State(input));
        Assert.Equal(new Vector2(50, 60), input.position);
        input.QueuePress(new Vector2(50, 60)); // a second press while down is no new press
        host.Step(3);
        Assert.Equal((false, false, true), State(input));

        input.QueueRelease(new Vector2(70, 60));
        host.Step();
        Assert.Equal((false, true, false), State(input));
        // Releasing a pointer that is already up gives no second released edge.
        input.QueueRelease(new Vector2(70, 60));
        host.Step();
        Assert.Equal((false, false, false), State(input));
    }

    // ---- interface buttons --------------------------------------------------------------------------

    /// <summary>
    /// A canvas with "play" at the centre, "shop" to its right, "locked" (not interactable) to its left,
    /// and "cover" lying over the right half of "play"; a second canvas drawn above with "popup" further right,
    /// over "badge" on the first canvas.
    /// </summary>
    private static (HeadlessHost host, List<string> clicks) Menu()
    {
        var host = Host();
        var clicks = new List<string>();
        UIButton Button(SceneObject canvas, string name, Vector2 at, bool interactable = true)
        {
            var b = Obj(name, canvas, new Vector3(at, 0)).AddComponent<UIButton>();
            // Buttons are centred on their point: play spans x from -100 to 100 and cover from 0
            // to 200, so x = -50 touches play alone and x = 50 touches both.
            b.size = new Vector2(200, 100);
            b.interactable = interactable;
            b.AddListener(() => clicks.Add(name));
            return b;
        }
        var under = Obj("menu");
        under.AddComponent(new Canvas { sortingOrder = 0 });
        var over = Obj("popups");
        over.AddComponent(new Canvas { sortingOrder = 5 });
        Button(over, "popup", new Vector2(600, 0));   // made first, drawn above
        Button(under, "play", Vector2.Zero);
        Button(under, "shop", new Vector2(300, 0));
        Button(under, "locked", new Vector2(-300, 0), interactable: false);
        Button(under, "cover", new Vector2(100, 0));
        Button(under, "badge", new Vector2(600, 0));
        // The popup canvas is passed first, so its button can only win over badge through the
        // higher sortingOrder, not by coming later.
        host.Runtime.LoadObjects("menu", new[] { over, under });
        return (host, clicks);
    }

    /// <summary>
    /// Maps with the window size of the moment, so a test that resizes the window has to do so
    /// before calling this.
    /// </summary>
    private static Vector2 Screen(HeadlessHost host, float x, float y) => Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(x, y));

    /// <summary>
    /// A click needs the press and the release on the same button, also when both fall into one
    /// frame. The quick tap that ends on shop shows why the press point matters: the last position
    /// alone would click shop.
    /// </summary>
    [Theory]
    [InlineData("a click", -50, 0, -50, 0, false, "play")]
    [InlineData("a quick tap within one frame", -50, 0, -50, 0, true, "play")]
    [InlineData("a quick tap released elsewhere", -50, 0, 300, 0, true, null)]
    [InlineData("released on another button", -50, 0, 300, 0, false, null)]
    [InlineData("released off every button", -50, 0, -50, 300, false, null)]
    [InlineData("pressed elsewhere, released on it", 0, 300, -50, 0, false, null)]
    [InlineData("not interactable", -300, 0, -300, 0, true, null)]
    [InlineData("the later of two overlapping in one canvas", 50, 0, 50, 0, true, "cover")]
    [InlineData("the canvas drawn above", 600, 0, 600, 0, true, "popup")]
    public void A_button_clicks_on_a_press_and_release_over_it(string @case, float pressX, float pressY, float releaseX, float releaseY,
        bool sameFrame, string? clicked)
    {
        // The text only names the row in the test output; the discard marks the parameter as used.
        _ = @case;
        var (host, clicks) = Menu();
        host.Step();

        host.Runtime.Input.QueuePress(Screen(host, pressX, pressY));
        if (!sameFrame) host.Step();
        host.Runtime.Input.QueueRelease(Screen(host, releaseX, releaseY));
        // The second frame would bring out a click that came late or twice.
        host.Step(2);

        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, clicks);
    }

    /// <summary>
    /// The point (50, 0) lies on both cover and play. Cover is first inactive and then active with
    /// its button disabled, and each time the tap has to reach play.
    /// </summary>
    [Fact]
    public void An_inactive_or_disabled_button_neither_clicks_nor_blocks_the_one_below()
    {
        var (host, clicks) = Menu();
        var cover = host.Runtime.Find("cover")!;
        host.Step();

        cover.SetActive(false);
        host.TapScreen(Screen(host, 50, 0));
        cover.SetActive(true);
        cover.GetComponent<UIButton>()!.enabled = false;
        host.TapScreen(Screen(host, 50, 0));

        Assert.Equal(new[] { "play", "play" }, clicks);
    }

    // ---- mapping through the letterbox ------------------------------------------------------------------

    [Theory]
    [InlineData(1700, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void Screen_and_world_points_map_back_and_forth_through_the_letterbox(int width, int height)
    {
        var host = Host();
        host.Runtime.Screen.width = width;
        host.Runtime.Screen.height = height;
        var cam = new Camera();
        host.Live("camera", new Vector3(2, 1, -10), cam);
        var vp = cam.Viewport;
        // The picture keeps the canvas's shape, 1700 by 960. A window of 1000 by 1000 gets a
        // picture 1000 wide and about 565 high, with bars of about 218 above and below.
        float aspect = 85f / 48f;

        Assert.Equal(aspect, vp.width / vp.height, 3);
        Assert.True(vp.width <= width + 0.01f && vp.height <= height + 0.01f);
        Assert.True(MathF.Abs(vp.width - width) < 0.01f || MathF.Abs(vp.height - height) < 0.01f, "fills one side");
        AssertNear(new Vector3(2, 1, 0), cam.ScreenToWorldPoint(new Vector2(width / 2f, height / 2f)), 1e-3f);
        // Screen y grows downwards and world y upwards, so the viewport's top left is the camera's
        // upper edge. The camera shows 5 units above and below its centre at y = 1, hence 6 here
        // and -4 at the bottom.
        AssertNear(new Vector3(2 - 5 * aspect, 6, 0), cam.ScreenToWorldPoint(new Vector2(vp.x, vp.y)), 1e-3f);
        AssertNear(new Vector3(2 + 5 * aspect, -4, 0), cam.ScreenToWorldPoint(new Vector2(vp.x + vp.width, vp.y + vp.height)), 1e-3f);

        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(-3.5f, 4.2f, 0), new Vector3(9, -4, 0) })
            AssertNear(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)), 1e-3f);
        // The pixel (0, 0) can lie in a bar. The mapping goes on past the picture's edge instead
        // of clamping, or this round trip would fail in the square window. The tolerance is wider
        // because it is in pixels, not world units.
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(width * 0.3f, height * 0.9f) })
            AssertNear(px, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(px)), 1e-2f);

        AssertNear(new Vector2(0, 0), Canvas.ScreenToCanvas(host.Runtime.Screen, new Vector2(width / 2f, height / 2f)), 1e-2f);
        AssertNear(new Vector2(-850, 480), Canvas.ScreenToCanvas(host.Runtime.Screen, new Vector2(vp.x, vp.y)), 1e-2f);
        // The point (0, 700) is above the canvas's top edge at 480, so this pair of mappings must
        // not clamp either.
        foreach (var c in new[] { new Vector2(850, -480), new Vector2(-123, 45), new Vector2(0, 700) })
            AssertNear(c, Canvas.ScreenToCanvas(host.Runtime.Screen, Canvas.CanvasToScreen(host.Runtime.Screen, c)), 1e-2f);

        // An effect played at a button: the canvas's centre and corners are the camera's, the camera moved off the origin.
        AssertNear(new Vector3(2, 1, 0), cam.CanvasToWorldPoint(Vector2.Zero), 1e-3f);
        // One world unit is 96 canvas units, as 480 of them cover the camera's 5, so 850 lands 5 *
        // aspect to the right of the centre.
        AssertNear(new Vector3(2 + 5 * aspect, 6, 0), cam.CanvasToWorldPoint(new Vector2(850, 480)), 1e-3f);
        AssertNear(new Vector3(2 - 5 * aspect / 2, 1 - 2.5f, 0), cam.CanvasToWorldPoint(new Vector2(-425, -240)), 1e-3f);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(-3.5f, 4.2f, 0) })
            AssertNear(world, cam.CanvasToWorldPoint(cam.WorldToCanvasPoint(world)), 1e-3f);
    }

    [Fact]
    public void A_canvas_point_maps_to_the_world_through_a_camera_of_another_aspect()
    {
        var host = Host();
        host.Runtime.Screen.width = 1600;
        host.Runtime.Screen.height = 1200;
        var cam = new Camera { aspect = 4f / 3f };
        host.Live("camera", default, cam);

        // The camera fills the 4:3 window; the canvas has bars above and below, so its top lies inside the camera's.
        var edge = cam.CanvasToWorldPoint(new Vector2(850, 0));
        AssertNear(new Vector3(5 * 4f / 3f, 0, 0), edge, 1e-3f);
        var top = cam.CanvasToWorldPoint(new Vector2(0, 480));
        // The canvas picture is 1600 wide and about 903.5 high in the 1200-pixel window. Its top
        // therefore lies at 903.5 / 1200 of the camera's 5 units, about 3.76.
        AssertNear(new Vector3(0, 5 * (1600f / (1700f / 960f)) / 1200f, 0), top, 1e-3f);
    }

    // ---- click listeners ------------------------------------------------------------------------------

    [Fact]
    public void The_first_click_of_a_button_in_a_newly_loaded_screen_makes_nothing()
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var canvas = Obj("popup");
        canvas.AddComponent(new Canvas());
        int heard = 0;
        Action listener = () => heard++;
        var buttons = new List<UIButton>();
        // One button warms the code and the other three are each clicked once while measured,
        // which makes the four calls counted at the end.
        for (int i = 0; i < 4; i++) buttons.Add(Obj($"ok{i}", canvas).AddComponent<UIButton>());
        host.Runtime.LoadObjects("popup", new[] { canvas });
        // As a screen connects its popups' buttons when it starts.
        foreach (var b in buttons) b.AddListener(listener);
        buttons[3].Click(); // warms the click itself
        int next = 0;
        // The index moves on with each window, so every measured click is the first of its button.
        // Clicking one button again would hide anything made on first use.
        var windows = SprinkleStreet.Tests.Kit.Allocations.InWindows(() => buttons[next++].Click());
        SprinkleStreet.Tests.Kit.Allocations.AssertQuietestIsZero(windows, "a button's first click");
        Assert.Equal(4, heard);
    }

    [Fact]
    public void A_failing_click_listener_is_logged_and_the_next_listener_and_the_game_go_on()
    {
        // Made without Fixture.Host, which sets RethrowScriptErrors: here the listener's exception
        // has to be logged and the game has to go on.
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var canvas = Obj("menu");
        canvas.AddComponent(new Canvas());
        var button = Obj("play", canvas).AddComponent<UIButton>();
        button.size = new Vector2(200, 100);
        var heard = new List<string>();
        button.AddListener(() => heard.Add("first"));
        button.AddListener(() => throw new InvalidOperationException("the cake fell"));
        button.AddListener(() => heard.Add("third"));
        var probe = new Probe();
        host.Runtime.LoadObjects("menu", new[] { canvas });
        host.Live("ticker", default, probe);
        host.Step();

        host.TapScreen(Screen(host, 0, 0));
        host.Step();
        host.TapScreen(Screen(host, 0, 0));

        Assert.Equal(new[] { "first", "third", "first", "third" }, heard);
        var errors = host.Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        // One error for each tap, so a listener that failed once is still called the next time.
        Assert.Equal(2, errors.Count);
        Assert.Contains("'menu/play'", errors[0]);
        Assert.Contains("the cake fell", errors[0]);
        // Two steps and two taps of one frame each make four updates; the failing listener cost
        // the ticker none.
        Assert.Equal(4, probe.updates);
    }

    /// <summary>
    /// A click runs the listeners the button had when it was pressed, even when one of them changes the
    /// list or clicks the button again (a popup's "yes" that closes and re-arms it).
    /// </summary>
    [Fact]
    public void A_click_runs_the_listeners_it_started_with_when_one_changes_them_or_clicks_again()
    {
        var button = new SceneObject("yes").AddComponent<UIButton>();
        var heard = new List<string>();
        int depth = 0;
        button.AddListener(() => heard.Add("first"));
        button.AddListener(() =>
        {
            heard.Add("second");
            // Only the first run of this listener clicks again; without the counter the clicks
            // would nest without end.
            if (depth++ == 0) button.Click(); // once more, from inside
        });
        button.AddListener(() =>
        {
            heard.Add("third");
            // This listener runs twice, in the inner and in the outer click. Clearing before
            // adding leaves a single new listener, which is why "new" is heard once in the last
            // click.
            button.RemoveAllListeners();
            button.AddListener(() => heard.Add("new"));
        });

        button.Click();
        button.Click();

        // The inner click runs the three of the moment; it re-arms the button, and the outer click still ends with its third.
        Assert.Equal(new[] { "first", "second", "first", "second", "third", "third", "new" }, heard);
    }

    /// <summary>
    /// In the square window a canvas unit is 1000 / 1700 of a pixel, so the shop point (300, 40)
    /// falls near pixel (676, 476). The picture starts about 218 pixels down, which puts (500, 100)
    /// in the bar.
    /// </summary>
    [Fact]
    public void A_button_is_hit_at_the_same_place_in_a_letterboxed_window()
    {
        var (host, clicks) = Menu();
        host.Runtime.Screen.width = 1000;
        host.Runtime.Screen.height = 1000;
        host.Step();

        host.TapScreen(Screen(host, 300, 40));  // on "shop"
        host.TapScreen(new Vector2(500, 100));  // the bar above the picture: nothing

        Assert.Equal(new[] { "shop" }, clicks);
    }
}
