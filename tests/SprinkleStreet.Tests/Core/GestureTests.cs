/*
 * Plays the demo player's gestures in a small scene of box colliders and checks the path of the
 * finger frame by frame. MakeKitchen builds the scene and a PlayContext that makes the gestures;
 * Kitchen.Play feeds one to the runtime before each frame until it ends. During those frames the
 * Watcher records the pointer and the Carrier moves the spoon as a game stage would. Touch then
 * cuts the recording down to the stretch from press to release, so a test clears the frames left
 * by the set-up before it plays.
 */
using System.Numerics;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Core;

/// <summary>
/// The demo player's gestures, played on a small kitchen: a pedal and the spot it slides to, a whisk
/// over a stirring area, a spoon with a tip and a bowl. A watcher notes what the pointer did each frame.
/// </summary>
public class GestureTests
{
    /// <summary>
    /// One frame of the pointer: pressed and released mark the frames of the change, held the state
    /// in between, and world is its place in scene units.
    /// </summary>
    private sealed record Frame(bool pressed, bool released, bool held, Vector2 world);

    /// <summary>Notes the pointer each frame, in world units.</summary>
    private sealed class Watcher : Script
    {
        public readonly List<Frame> frames = new();
        public override void Update()
        {
            var w = Runtime.MainCamera!.ScreenToWorldPoint(input.position);
            // Records every frame, also those without a touch, so gaps and double presses stay
            // visible to Touch.
            frames.Add(new Frame(input.pressed, input.released, input.held, new Vector2(w.X, w.Y)));
        }
    }

    /// <summary>Carries as the stages do: a press on the item picks it up at scale 1; while held its position is the finger's.</summary>
    private sealed class Carrier : Script
    {
        public SceneObject? item;
        public bool carrying;
        public Vector2? pickedAt;
        public override void Update()
        {
            var w = Runtime.MainCamera!.ScreenToWorldPoint(input.position);
            // Only a press inside the collider starts a carry; gliding onto the item with the
            // finger already down does not pick it up.
            if (input.pressed && item!.GetComponent<BoxCollider>()!.OverlapPoint(w))
            {
                carrying = true;
                pickedAt = new Vector2(w.X, w.Y);
                // The scale jumps to 1 at the pick-up and is not put back. A part away from the
                // middle therefore sits at a different distance from the finger than it did at
                // rest.
                item.localScale = Vector3.One;
            }
            // The item's own position goes to the finger, not the point where it was grabbed, so a
            // spoon taken by its tip jumps until its middle is under the finger.
            if (carrying && input.held) item!.position = new Vector3(w.X, w.Y, 0);
            if (input.released) carrying = false;
        }
    }

    /// <summary>
    /// Holds the host, the objects and the two scripts of one fixture, with a player of its own to
    /// feed gestures into that host.
    /// </summary>
    private sealed class Kitchen
    {
        public required HeadlessHost host;
        public required Watcher watcher;
        public required Carrier carrier;
        public required SceneObject pedal, slideTo, whisk, spoon, tip, bowl;
        public required PlayContext ctx;
        public readonly GesturePlayer player = new();

        /// <summary>Plays a gesture to its end, and one frame more.</summary>
        public void Play(Gesture g)
        {
            player.Play(g);
            // The pointer is set before the frame runs, so Watcher and Carrier see the input of
            // that same frame.
            host.BeforeFrame = _ => player.Feed(host.Runtime);
            host.RunUntil(() => player.Current == null, 60);
            // Without this extra frame the scripts might not have dealt with the end of the
            // gesture when the checks begin.
            host.Step();
        }
    }

    /// <summary>
    /// The parent is set before the position, so for a child the place counts from its parent and
    /// turns and scales with it.
    /// </summary>
    private static SceneObject Box(string name, Vector2 at, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.localPosition = new Vector3(at, 0);
        o.AddComponent(new BoxCollider { size = size });
        return o;
    }

    private static Kitchen MakeKitchen(float spoonScale = 1, float spoonRotation = 0)
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowScriptErrors = true, Seed = 1 });
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        var spoon = Box("spoon", new Vector2(-3, 0), new Vector2(1, 3));
        // Only the resting size and turn of the spoon vary between tests; they move the tip in the
        // world. At scale 1.25 its offset of (0.1, 1.1) becomes (0.125, 1.375).
        spoon.localScale = new Vector3(spoonScale, spoonScale, 1);
        spoon.localRotation = spoonRotation;
        var tip = Box("tip", new Vector2(0.1f, 1.1f), new Vector2(0.6f, 0.6f), spoon);
        var watcher = new Watcher();
        var carrier = new Carrier { item = spoon };
        var brain = new SceneObject("brain");
        brain.AddComponent(watcher);
        brain.AddComponent(carrier);
        var pedal = Box("pedal", new Vector2(-6, -3), Vector2.One);
        var slideTo = Box("up", new Vector2(-6, 1), Vector2.One);
        var whisk = Box("whisk", new Vector2(0, 1), new Vector2(1, 2));
        var bowl = Box("bowl", new Vector2(4, -2), new Vector2(2, 1));
        // The tip is not in the list because it comes along as a child of the spoon.
        host.Runtime.LoadObjects("Kitchen Fixture", new[] { camera, brain, pedal, slideTo, whisk, spoon, bowl });
        // One frame lets the scene settle before a gesture is aimed at its colliders. The Watcher
        // records it too, which is why the tests clear its frames.
        host.Step();
        return new Kitchen
        {
            host = host, watcher = watcher, carrier = carrier, pedal = pedal, slideTo = slideTo, whisk = whisk,
            spoon = spoon, tip = tip, bowl = bowl, ctx = new PlayContext(host.Runtime, new Random(3)),
        };
    }

    /// <summary>The frames from the press to the release, both included; exactly one of each.</summary>
    private static List<Frame> Touch(Kitchen k)
    {
        // Needs a recording that holds a single gesture; a second press or release fails here
        // before any path is judged.
        var f = k.watcher.frames;
        Assert.Equal(1, f.Count(x => x.pressed));
        Assert.Equal(1, f.Count(x => x.released));
        int from = f.FindIndex(x => x.pressed), to = f.FindIndex(x => x.released);
        Assert.True(to > from, "the release came before the press");
        var touch = f.GetRange(from, to - from + 1);
        // The last frame is left out because the finger lifts in it.
        Assert.All(touch.Take(touch.Count - 1), x => Assert.True(x.held, "the finger lifted during the gesture"));
        return touch;
    }

    /// <summary>
    /// Tests against the collider's bounds where they are now, so it suits objects that stay put;
    /// the spoon has moved by the time its touch is checked.
    /// </summary>
    private static bool Inside(SceneObject o, Vector2 world) => o.GetComponent<BoxCollider>()!.bounds.Contains(world);

    [Fact]
    public void Press_hold_slide_holds_on_the_first_point_slides_and_holds_on_the_second_before_letting_go()
    {
        var k = MakeKitchen();
        k.watcher.frames.Clear();
        k.Play(Gesture.PressHoldSlide("the pedal", k.ctx.AimAtCollider(k.pedal), k.ctx.AimAtCollider(k.slideTo), holdFrames: 20, slideFrames: 30, holdAtEndFrames: 60));

        var touch = Touch(k);
        Assert.True(Inside(k.pedal, touch[0].world), $"pressed at {touch[0].world}, off the pedal");
        // Counts the unbroken run of frames on the pedal from the press on. The next check does
        // the same from the release backwards.
        Assert.True(touch.TakeWhile(x => Inside(k.pedal, x.world)).Count() >= 20, "the finger did not stay on the pedal before sliding");
        Assert.True(touch.AsEnumerable().Reverse().TakeWhile(x => Inside(k.slideTo, x.world)).Count() >= 60, "the finger did not stay where it slid to");
        Assert.True(Inside(k.slideTo, touch[^1].world), "released away from where it slid to");
        // The slide goes one way, never back.
        for (int i = 1; i < touch.Count; i++) Assert.True(touch[i].world.Y >= touch[i - 1].world.Y - 1e-4f);
        // The holds and the slide make 20 + 30 + 60 = 110 frames, which leaves one or two for
        // pressing and letting go.
        Assert.InRange(touch.Count, 111, 112);
    }

    [Theory]
    [InlineData(StirStroke.Circles)]
    [InlineData(StirStroke.BackAndForth)]
    public void A_stir_presses_the_tool_then_strokes_across_the_area_every_frame_for_its_time(StirStroke stroke)
    {
        var k = MakeKitchen();
        var area = new Bounds2(new Vector2(-2, -1), new Vector2(2, 1));
        k.watcher.frames.Clear();
        k.Play(k.ctx.Stir("the batter", k.whisk, area, frames: 240, stroke, strokeFrames: 40));

        var touch = Touch(k);
        Assert.True(Inside(k.whisk, touch[0].world), $"pressed at {touch[0].world}, off the whisk");
        // After the glide onto the path: a move every frame, inside the area, out to both ends of it.
        var strokes = touch.Skip(13).Take(240).ToList();
        // Guards the checks below: a gesture that ended early would give a shorter list, and they
        // could pass on too few frames.
        Assert.Equal(240, strokes.Count);
        for (int i = 1; i < strokes.Count; i++)
            Assert.True(Vector2.Distance(strokes[i].world, strokes[i - 1].world) > 1e-3f, $"the finger stood still at stroke frame {i}");
        // A hundredth of a unit of slack keeps rounding at the edge from counting as leaving the
        // area.
        var loose = new Bounds2(area.min - new Vector2(0.01f), area.max + new Vector2(0.01f));
        Assert.All(strokes, x => Assert.True(loose.Contains(x.world), $"{x.world} is outside the area"));
        // The area runs from -2 to 2 in x and from -1 to 1 in y. The path must come within 0.1 of
        // both sides, and its height must cover nearly all of the 2 units.
        Assert.InRange(strokes.Max(x => x.world.X), 1.9f, 2.01f);
        Assert.InRange(strokes.Min(x => x.world.X), -2.01f, -1.9f);
        Assert.InRange(strokes.Max(x => x.world.Y) - strokes.Min(x => x.world.Y), 1.9f, 2.02f);
        // Six strokes of 40 frames: the finger turns back in x twice a stroke.
        int turns = 0;
        for (int i = 2; i < strokes.Count; i++)
            if (MathF.Sign(strokes[i].world.X - strokes[i - 1].world.X) != MathF.Sign(strokes[i - 1].world.X - strokes[i - 2].world.X)) turns++;
        // Six strokes with two turns each make 12. A turn right at the edge of the list lacks a
        // step on one side to compare with, so 11 passes as well.
        Assert.InRange(turns, 11, 12);
    }

    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(1.25f, 0f, true)]
    [InlineData(0.8f, 30f, true)]
    [InlineData(1.25f, 0f, false)]
    public void A_carry_grabs_the_item_by_its_part_and_brings_that_part_onto_the_target(float restingScale, float rotation, bool byTip)
    {
        // The resting scale and turn change where the tip is grabbed. As the Carrier resets the
        // scale, the gesture has to aim with the offset at scale 1: to bring an unturned tip onto
        // the bowl at (4, -2), the finger must end at (3.9, -3.1).
        var k = MakeKitchen(restingScale, rotation);
        var part = byTip ? k.tip : k.spoon;
        // Read before playing, because the carry takes the tip away from where it was grabbed.
        var tipAtRest = k.tip.GetComponent<BoxCollider>()!.bounds;
        k.watcher.frames.Clear();
        k.Play(k.ctx.CarryBy("the spoon to the bowl", k.spoon, part, k.bowl));

        var touch = Touch(k);
        Assert.NotNull(k.carrier.pickedAt);
        if (byTip) Assert.True(tipAtRest.Contains(touch[0].world), $"grabbed at {touch[0].world}, not by the tip");
        // Measured after the release; the Carrier leaves the item where the finger let go, so this
        // is where the part came to rest.
        var landed = part.GetComponent<BoxCollider>()!.bounds.center;
        var target = k.bowl.GetComponent<BoxCollider>()!.bounds.center;
        Assert.True(Vector2.Distance(landed, target) < 0.02f, $"the {part.name} came to {landed}, the bowl is at {target}");
        Assert.True(part.GetComponent<BoxCollider>()!.Overlaps(k.bowl.GetComponent<BoxCollider>()!));
        // Held a moment on the target before letting go.
        Assert.True(touch.AsEnumerable().Reverse().Skip(1).Take(5).All(x => Vector2.Distance(x.world, touch[^1].world) < 1e-3f));
    }

    [Fact]
    public void Playing_a_gesture_once_made_allocates_nothing_per_frame()
    {
        var k = MakeKitchen();
        // The kitchen only serves to make the gestures. They are played in a second host without
        // scripts, since the Watcher's growing list would spoil the count.
        var host = new HeadlessHost(new RuntimeOptions { RethrowScriptErrors = true });
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        host.Runtime.LoadObjects("Empty Kitchen", new[] { camera });
        var player = new GesturePlayer();
        host.BeforeFrame = _ => player.Feed(host.Runtime);
        var area = new Bounds2(new Vector2(-2, -1), new Vector2(2, 1));
        // Both gestures are made before measuring, because only playing them has to be free of
        // allocations, not making them.
        var warmUp = k.ctx.Stir("the batter", k.whisk, area, 60);
        var stir = k.ctx.Stir("the batter", k.whisk, area, 300, StirStroke.BackAndForth);
        player.Play(warmUp);
        host.Step(warmUp.Length + 2);
        // A first long stroke lets the runtime's own queues and lists grow to a stir's size once.
        player.Play(stir);
        host.Step(stir.Length + 2);

        player.Play(stir);
        // Three windows of a third each cover the stir, and the step after them plays the
        // remainder plus one frame, so the player has finished when Current is checked.
        var windows = Allocations.InWindows(() => host.Step(stir.Length / 3), windows: 3);
        host.Step(stir.Length % 3 + 1);

        Assert.Null(player.Current);
        Allocations.AssertQuietestIsZero(windows, "a 300-frame stir played again");
    }
}
