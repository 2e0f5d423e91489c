/*
 * Presses, slides and lifts a simulated finger over HoldControls and checks the button and axis
 * values that game code would read. Build lays out the controls and runs one frame, then each test
 * queues pointer or key input, steps the host and reads Road's Race and Vertical. Queued input
 * shows only after a step, and the down and up edges last for one frame, so the number of steps
 * between checks matters.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

/// <summary>
/// On-screen controls held like keys (the delivery van's pedal and arrows), merged with the keyboard,
/// with a finger sliding from one to the next; and the back key's held state.
/// </summary>
public class HoldControlTests
{
    private sealed class Road
    {
        public required HeadlessHost host;
        public required SceneObject pedal, up, down;
        public PointerInput Input => host.Runtime.Input;
        /// <summary>
        /// Down and up are the edges of the latest frame, held is the state at its end. The
        /// properties read the input anew on each use, so they must be read after the step they are
        /// meant for.
        /// </summary>
        public (bool down, bool held, bool up) Race => (Input.GetButtonDown("Race"), Input.GetButton("Race"), Input.GetButtonUp("Race"));
        public float Vertical => Input.GetAxis("Vertical");
        public Vector2 At(float x, float y) => Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(x, y));
        /// <summary>
        /// Takes the control's position as a canvas point, which holds because the canvas object
        /// sits at the origin, unscaled.
        /// </summary>
        public Vector2 On(SceneObject control) => At(control.position.X, control.position.Y);
    }

    /// <summary>The race pedal on the right, the up and down arrows on the left, a plain button between.</summary>
    private static Road Build()
    {
        var host = Host();
        var canvas = Obj("controls");
        canvas.AddComponent(new Canvas());
        SceneObject Control(string name, Vector2 at, HoldControl? hold)
        {
            var o = Obj(name, canvas, new Vector3(at, 0));
            // The 160-unit squares leave a gap of 20 between the arrows: up covers y from -280 to
            // -120 and down from -460 to -300, so a finger is on one of them at most.
            o.AddComponent(new UIButton { size = new Vector2(160, 160) });
            if (hold != null) o.AddComponent(hold);
            return o;
        }
        var pedal = Control("pedal", new Vector2(650, -300), new HoldControl { buttonName = "Race" });
        var up = Control("up", new Vector2(-650, -200), new HoldControl { axisName = "Vertical", axisValue = 1 });
        var down = Control("down", new Vector2(-650, -380), new HoldControl { axisName = "Vertical", axisValue = -1 });
        Control("horn", new Vector2(0, -300), null);
        host.Runtime.LoadObjects("road", new[] { canvas });
        // Runs a first frame before any touch, so the tests begin with the controls live and no
        // input pending.
        host.Step();
        return new Road { host = host, pedal = pedal, up = up, down = down };
    }

    [Fact]
    public void The_pedal_is_pressed_held_and_released_like_a_key()
    {
        var r = Build();
        r.Input.QueuePress(r.On(r.pedal));
        r.host.Step();
        Assert.Equal((true, true, false), r.Race);
        Assert.True(r.pedal.GetComponent<HoldControl>()!.isHeld);

        r.host.Step(3);
        Assert.Equal((false, true, false), r.Race);

        r.Input.QueueRelease(r.At(0, 300)); // lifted anywhere
        r.host.Step();
        Assert.Equal((false, false, true), r.Race);
        r.host.Step();
        Assert.Equal((false, false, false), r.Race);

        // A quick tap within one frame is a press and a release in that frame.
        r.Input.QueuePress(r.On(r.pedal));
        r.Input.QueueRelease(r.On(r.pedal));
        r.host.Step();
        // Both edges are reported though held is already false, so code that reads only the held
        // state does not see such a tap.
        Assert.Equal((true, false, true), r.Race);
    }

    /// <summary>
    /// The finger stays down through all the moves, so each change comes from what lies under it.
    /// Leaving the pedal gives the button's up edge in the same frame in which the arrow takes the
    /// axis.
    /// </summary>
    [Fact]
    public void A_finger_sliding_over_the_controls_holds_the_one_under_it()
    {
        var r = Build();
        r.Input.QueuePress(r.On(r.pedal));
        r.host.Step();

        r.Input.QueueMove(r.On(r.up));
        r.host.Step();
        Assert.Equal(((false, false, true), 1f), (r.Race, r.Vertical));

        r.Input.QueueMove(r.On(r.down));
        r.host.Step();
        Assert.Equal(-1f, r.Vertical);

        r.Input.QueueMove(r.At(-400, 300)); // off every control
        r.host.Step();
        Assert.Equal(0f, r.Vertical);

        r.Input.QueueMove(r.On(r.pedal)); // and back on
        r.host.Step();
        Assert.Equal(((true, true, false), 0f), (r.Race, r.Vertical));

        r.Input.QueueRelease(r.On(r.pedal));
        r.host.Step();
        Assert.Equal(((false, false, true), 0f), (r.Race, r.Vertical));
    }

    [Fact]
    public void A_button_held_by_two_controls_stays_held_as_the_finger_slides_between_them()
    {
        var r = Build();
        // The up arrow now drives both the button and the axis, so sliding from the pedal to it
        // hands the button over within one frame, with neither an up nor a down edge.
        r.up.GetComponent<HoldControl>()!.buttonName = "Race";
        r.Input.QueuePress(r.On(r.pedal));
        r.host.Step();

        r.Input.QueueMove(r.On(r.up));
        r.host.Step();
        Assert.Equal(((false, true, false), 1f), (r.Race, r.Vertical));

        r.Input.QueueMove(r.On(r.down)); // the down arrow holds only the axis: the button goes up
        r.host.Step();
        Assert.Equal(((false, false, true), -1f), (r.Race, r.Vertical));

        r.Input.QueueMove(r.On(r.up));
        r.host.Step();
        r.Input.QueueRelease(r.On(r.up));
        r.host.Step();
        Assert.Equal(((false, false, true), 0f), (r.Race, r.Vertical));
    }

    /// <summary>
    /// Only a press that began on a hold control may slide on to others. The horn is a button
    /// without a HoldControl and counts as elsewhere, just like the empty point at (0, 300).
    /// </summary>
    [Theory]
    [InlineData("the world")]
    [InlineData("a plain button")]
    public void A_finger_that_went_down_elsewhere_takes_hold_of_nothing_it_slides_over(string start)
    {
        var r = Build();
        r.Input.QueuePress(start == "the world" ? r.At(0, 300) : r.At(0, -300));
        r.host.Step();
        r.Input.QueueMove(r.On(r.pedal));
        r.host.Step();
        r.Input.QueueMove(r.On(r.up));
        r.host.Step();

        Assert.Equal(((false, false, false), 0f), (r.Race, r.Vertical));
    }

    /// <summary>
    /// No release is queued in these cases: the finger stays down on the arrow, and the control has
    /// to let go because of its own state or because of what covers it.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("destroyed")]
    [InlineData("not interactable")]
    [InlineData("button disabled")]
    [InlineData("control disabled")]
    [InlineData("covered by a catching image")]
    [InlineData("covered by the top layer")]
    public void A_held_control_lets_go_when_it_can_no_longer_be_held(string how)
    {
        var r = Build();
        r.Input.QueuePress(r.On(r.up));
        r.host.Step();
        Assert.Equal(1f, r.Vertical);

        switch (how)
        {
            case "hidden": r.up.SetActive(false); break;
            case "destroyed": r.host.Runtime.Destroy(r.up); break;
            case "not interactable": r.up.GetComponent<UIButton>()!.interactable = false; break;
            case "button disabled": r.up.GetComponent<UIButton>()!.enabled = false; break;
            case "control disabled": r.up.GetComponent<HoldControl>()!.enabled = false; break;
            case "covered by a catching image":
                var cover = Obj("cover");
                // As large as the whole 1700 by 960 canvas and attached to it after the controls,
                // so it lies above the arrow and takes the touch.
                cover.AddComponent(new UIImage { size = new Vector2(1700, 960), catchesTouches = true });
                r.host.Runtime.Objects.Attach(cover, r.up.Parent);
                break;
            case "covered by the top layer":
                // A bare object is enough: anything in the top layer takes touches from the
                // controls below, even with no image or button of its own.
                r.host.Runtime.TopLayer.Add(Obj("ad"));
                break;
        }
        r.host.Step();

        Assert.Equal(0f, r.Vertical);
        // In the destroyed case this relies on the component still being reachable from its object
        // after Destroy.
        Assert.False(r.up.GetComponent<HoldControl>()!.isHeld);
    }

    /// <summary>
    /// Edges come from the merged state: down when the first source presses and up when the last
    /// one lets go.
    /// </summary>
    [Fact]
    public void Keys_and_on_screen_controls_add_up_without_extra_edges()
    {
        var r = Build();
        r.Input.SetKeyButton("Race", true);
        r.host.Step();
        Assert.Equal((true, true, false), r.Race);

        r.Input.QueuePress(r.On(r.pedal)); // the finger joins the key: no second press
        r.host.Step();
        Assert.Equal((false, true, false), r.Race);

        r.Input.SetKeyButton("Race", false); // the key lifts while the finger holds
        r.host.Step();
        Assert.Equal((false, true, false), r.Race);

        r.Input.QueueRelease(r.On(r.pedal));
        r.host.Step();
        Assert.Equal((false, false, true), r.Race);

        // Axis values add up: the key's 1 and the down arrow's -1 give 0, and the key's 1 is back
        // once the finger lifts.
        r.Input.SetKeyAxis("Vertical", 1);
        r.Input.QueuePress(r.On(r.down));
        r.host.Step();
        Assert.Equal(0f, r.Vertical);
        r.Input.QueueRelease(r.On(r.down));
        r.host.Step();
        Assert.Equal(1f, r.Vertical);
    }

    [Fact]
    public void The_back_key_is_held_while_down_and_for_the_frame_of_a_quick_press()
    {
        var host = Host();
        var input = host.Runtime.Input;

        input.QueueBack();
        host.Step();
        Assert.Equal((true, true), (input.backPressed, input.backHeld));
        host.Step();
        Assert.Equal((false, false), (input.backPressed, input.backHeld));

        // The queued press gives the one-frame edge and the key state keeps backHeld true
        // afterwards. The press alone, as above, holds for a single frame.
        input.QueueBack();
        input.SetBackKey(true);
        host.Step();
        Assert.Equal((true, true), (input.backPressed, input.backHeld));
        host.Step(2);
        Assert.Equal((false, true), (input.backPressed, input.backHeld));
        input.SetBackKey(false);
        host.Step();
        Assert.False(input.backHeld);
    }
}
