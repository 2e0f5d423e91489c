/*
 * Presses, moves and releases a simulated pointer over two buttons on a canvas, and checks the
 * pressed look and the click count after each step. Build makes the screen and counts the clicks
 * of one button, while Screen turns canvas places into the screen points that the input takes.
 * Pointer input is queued first and takes effect in the host step that follows, so each queue call
 * is paired with a step.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

/// <summary>A button held down looks pressed while the finger is on it, and only then.</summary>
public class ButtonPressTests
{
    private sealed class Screen
    {
        public required HeadlessHost host;
        public required UIButton next, other;
        public int clicks;
        public PointerInput Input => host.Runtime.Input;
        public Vector2 At(float x, float y) => Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(x, y));
        /// <summary>
        /// A button's world position serves as its canvas point, which holds here because the
        /// canvas object sits at the origin unscaled.
        /// </summary>
        public Vector2 On(UIButton b) => At(b.gameObject.position.X, b.gameObject.position.Y);
    }

    private static Screen Build()
    {
        var host = Host();
        var canvas = Obj("canvas");
        canvas.AddComponent(new Canvas());
        UIButton Button(string name, float x)
        {
            var o = Obj(name, canvas, new Vector3(x, 0, 0));
            var b = new UIButton { size = new Vector2(200, 200) };
            o.AddComponent(b);
            return b;
        }
        var next = Button("next", 500);
        var other = Button("other", -500);
        host.Runtime.LoadObjects("screen", new[] { canvas });
        host.Step();
        var s = new Screen { host = host, next = next, other = other };
        next.AddListener(() => s.clicks++);
        return s;
    }

    [Fact]
    public void A_button_looks_pressed_from_the_press_to_the_release_and_not_while_the_finger_is_off_it()
    {
        var s = Build();
        Assert.False(s.next.isPressed);

        s.Input.QueuePress(s.On(s.next));
        s.host.Step();
        Assert.True(s.next.isPressed);
        Assert.False(s.other.isPressed);
        Assert.Equal(0, s.clicks);

        // Slid off, it springs back; slid back on, it is pressed again; another button never looks pressed.
        s.Input.QueueMove(s.On(s.other));
        s.host.Step();
        Assert.False(s.next.isPressed);
        Assert.False(s.other.isPressed);
        s.Input.QueueMove(s.On(s.next));
        s.host.Step();
        Assert.True(s.next.isPressed);

        // The click comes with the release, not the press: the count was still 0 while the button
        // was held.
        s.Input.QueueRelease(s.On(s.next));
        s.host.Step();
        Assert.False(s.next.isPressed);
        Assert.Equal(1, s.clicks);
    }

    [Theory]
    [InlineData("made inert")]
    [InlineData("hidden")]
    [InlineData("released elsewhere")]
    public void A_press_that_does_not_click_leaves_no_pressed_look(string what)
    {
        var s = Build();
        s.Input.QueuePress(s.On(s.next));
        s.host.Step();
        Assert.True(s.next.isPressed);
        switch (what)
        {
            case "made inert": s.next.interactable = false; break;
            case "hidden": s.next.gameObject.SetActive(false); break;
        }
        // No step has run since the switch, so turning the button off must clear the look at once,
        // while the case with nothing changed yet is still pressed.
        Assert.Equal(what == "released elsewhere", s.next.isPressed);
        // Canvas point (0, 0) is on neither button: they are 200 wide and placed at 500 and -500.
        s.Input.QueueRelease(what == "released elsewhere" ? s.At(0, 0) : s.On(s.next));
        s.host.Step();
        // The button is turned back on before the checks, so a press that was merely masked while
        // it was off would show up here.
        s.next.interactable = true;
        s.next.gameObject.SetActive(true);
        Assert.False(s.next.isPressed);
        Assert.Equal(0, s.clicks);
    }
}
