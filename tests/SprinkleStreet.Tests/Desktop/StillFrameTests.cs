/*
 * Checks what SceneRenderer decides about a frame: whether it matches the one last presented, and
 * how many quads and screens of fill it needs. The tests build a small scene in a headless
 * runtime, step it with Tick and let Prepare work out the frame, after which LooksAsPresented,
 * LastQuadCount or LastFillScreens is read. Draw and Submit make a frame the one later frames are
 * compared with, so a test that follows several changes must present between them. Each case has
 * its own runtime and renderer; the sprite atlas of the small scene is shared.
 */
namespace SprinkleStreet.Tests.Desktop;

using System.Numerics;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Platform;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

/// <summary>
/// A frame that would look as the one on the screen is not drawn again, so the question "does it look
/// the same?" must never miss a change: a small scene (a camera, two overlapping sprites, one hidden,
/// an interface with an image and a label, a fader) is drawn, a frame passes with one change, and the
/// frame prepared after it must be told apart from the one shown. Moving things where nobody sees them
/// changes nothing.
/// </summary>
public class StillFrameTests
{
    /// <summary>
    /// Covers the whole overlay with black and no texture, so a fade can change the frame while the
    /// scene's objects and sprites stay as they were.
    /// </summary>
    public sealed class Fader : Script
    {
        public float alpha;

        public override void OnOverlay(Overlay overlay)
        {
            // At the starting alpha of 0 nothing is added, so the baseline frame carries no fade;
            // 0.01 already adds the rectangle and must count as a change.
            if (alpha <= 0) return;
            overlay.color = new Color4(0, 0, 0, alpha);
            overlay.DrawTexture(new RectF(0, 0, overlay.ScreenWidth, overlay.ScreenHeight), null);
        }
    }

    /// <summary>
    /// Keeps hold of the objects the tests alter in place. A change is not undone, so each case
    /// needs a fresh scene.
    /// </summary>
    public sealed class Scene
    {
        public readonly Runtime runtime;
        public readonly SceneObject camera, cake, bowl, hidden, far, label, image;
        public readonly Fader fader;

        public Scene()
        {
            runtime = new HeadlessHost(new RuntimeOptions { Seed = 1 }).Runtime;
            // The resize case only raises this width to 1300, so the starting size has to be
            // known.
            runtime.Screen.width = 1280;
            runtime.Screen.height = 720;
            camera = new SceneObject("Main Camera");
            camera.AddComponent<Camera>();
            fader = camera.AddComponent<Fader>();
            // Cake and bowl stand 0.5 apart while their regions are 2 and 1.8 wide, so they
            // overlap. Bowl (order 2) lies over cake (order 1) until a case raises cake to 5,
            // which swaps them without moving either.
            cake = Sprite("Cake", "stage/cake", new Vector3(0, 0, 0), 1);
            bowl = Sprite("Bowl", "stage/bowl", new Vector3(0.5f, 0, 0), 2);
            hidden = Sprite("Spoon", "stage/spoon", new Vector3(-2, 1, 0), 3);
            // Loaded with the rest but inactive, so the case that shows it needs one switch and no
            // new object.
            hidden.SetActive(false);
            // Far enough out that 50 more units, from 400 to 450, still leaves it unseen; another
            // case brings it to (3, -2), in view.
            far = Sprite("Far", "stage/spoon", new Vector3(400, 0, 0), 0);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            label = new SceneObject("Title") { localPosition = new Vector3(0, 300, 0) };
            label.AddComponent(new TextLabel { text = "Sprinkle", fontSize = 60 });
            label.SetParent(canvas);
            image = new SceneObject("Button") { localPosition = new Vector3(-600, -300, 0) };
            image.AddComponent(new UIImage { sprite = "shared/button", size = new Vector2(160, 160) });
            image.SetParent(canvas);
            // Label and image are not listed because they come in through their parent, the
            // canvas. A new object without a parent must be added here to be loaded.
            runtime.LoadObjects("still", new List<SceneObject> { camera, cake, bowl, hidden, far, canvas });
        }

        /// <summary>
        /// Only builds the object; it joins the scene when the caller puts it in the loaded list.
        /// </summary>
        private static SceneObject Sprite(string name, string sprite, Vector3 at, int order)
        {
            var o = new SceneObject(name) { localPosition = at };
            o.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = order });
            return o;
        }

        /// <summary>
        /// Meant for objects made by Sprite; for the camera, label or image there is no such
        /// component and the result would be null.
        /// </summary>
        public SpriteRenderer SpriteOf(SceneObject o) => o.GetComponent<SpriteRenderer>()!;
    }

    /// <summary>
    /// The two cake regions have equal sizes and differ only in where they start, x 10 or 220, so
    /// swapping them tests that the picture itself is compared and not just the shape drawn.
    /// </summary>
    private static readonly SpriteAtlas Atlas = SpriteAtlas.WithRegions(new Dictionary<string, AtlasRegion>
    {
        ["stage/cake"] = new(0, new Rectangle(10, 10, 200, 150), new Vector2(2, 1.5f)),
        ["stage/cake-iced"] = new(0, new Rectangle(220, 10, 200, 150), new Vector2(2, 1.5f)),
        ["stage/bowl"] = new(0, new Rectangle(10, 200, 180, 120), new Vector2(1.8f, 1.2f)),
        ["stage/spoon"] = new(0, new Rectangle(200, 200, 40, 120), new Vector2(0.4f, 1.2f)),
        ["shared/button"] = new(0, new Rectangle(300, 200, 100, 100), new Vector2(1, 1)),
    });

    /// <summary>
    /// Each row gives a name for failure messages, the one change to make, and whether the next
    /// frame should still look the same.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Changes => new()
    {
        { "nothing changed", _ => { }, true },
        { "a sprite moved by a hair", s => s.cake.localPosition += new Vector3(0.01f, 0, 0), false },
        { "a sprite turned", s => s.bowl.localRotation = 5, false },
        { "a sprite grown", s => s.bowl.localScale = new Vector3(1.1f, 1.1f, 1), false },
        { "a sprite flipped", s => s.SpriteOf(s.cake).flipX = true, false },
        { "a sprite recoloured", s => s.SpriteOf(s.cake).color = new Color4(1, 0.9f, 0.9f, 1), false },
        { "a sprite a little see-through", s => s.SpriteOf(s.bowl).color = new Color4(1, 1, 1, 0.98f), false },
        { "a sprite faded out to nothing", s => s.SpriteOf(s.bowl).color = new Color4(1, 1, 1, 0), false },
        { "another picture of the same size", s => s.SpriteOf(s.cake).sprite = "stage/cake-iced", false },
        { "a sprite hidden", s => s.bowl.SetActive(false), false },
        { "a sprite's renderer switched off", s => s.SpriteOf(s.bowl).enabled = false, false },
        { "a hidden sprite shown", s => s.hidden.SetActive(true), false },
        { "two overlapping sprites change places in the order", s => { s.SpriteOf(s.cake).sortingOrder = 5; }, false },
        { "the camera moved", s => s.camera.localPosition += new Vector3(0.1f, 0, 0), false },
        { "the text changed", s => s.label.GetComponent<TextLabel>()!.text = "Sprinklf", false },
        { "the text recoloured", s => s.label.GetComponent<TextLabel>()!.color = new Color4(1, 1, 0, 1), false },
        { "the text's outline thinner", s => s.label.GetComponent<TextLabel>()!.outlineWidth = 3, false },
        { "the text moved", s => s.label.localPosition += new Vector3(1, 0, 0), false },
        { "the text hidden", s => s.label.SetActive(false), false },
        { "an image filled in part", s => s.image.GetComponent<UIImage>()!.fillAmount = 0.5f, false },
        { "an image recoloured", s => s.image.GetComponent<UIImage>()!.color = new Color4(0.5f, 0.5f, 0.5f, 1), false },
        { "the canvas moved", s => s.image.Parent!.localPosition += new Vector3(0, 2, 0), false },
        { "a fade begun", s => s.fader.alpha = 0.01f, false },
        { "the window resized", s => { s.runtime.Screen.width = 1300; }, false },
        { "a sprite off the screen moved, still off the screen", s => s.far.localPosition += new Vector3(50, 0, 0), true },
        { "a sprite moved onto the screen", s => s.far.localPosition = new Vector3(3, -2, 0), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_drawn_again_exactly_when_it_would_look_different(string change, Action<Scene> make, bool looksSame)
    {
        var scene = new Scene();
        var renderer = new SceneRenderer(Atlas);
        scene.runtime.Tick(1 / 60f);
        renderer.Draw(scene.runtime);
        // Two empty frames would match whatever the renderer compared, so the baseline must hold
        // something.
        Assert.True(renderer.LastQuadCount > 0);
        // An untouched frame has to match first; otherwise a difference found later could not be
        // put down to the change.
        scene.runtime.Tick(1 / 60f);
        renderer.Prepare(scene.runtime);
        Assert.True(renderer.LooksAsPresented, "a frame with nothing changed looks different");

        make(scene);
        scene.runtime.Tick(1 / 60f);
        renderer.Prepare(scene.runtime);
        // The message names what went wrong: a row expecting true fails as "drawn again", one
        // expecting false as "left as it was".
        Assert.True(renderer.LooksAsPresented == looksSame, $"{change}: {(looksSame ? "drawn again" : "left as it was")}");

        // Once drawn, the changed frame is the one compared with.
        renderer.Submit();
        // The change is not made again here, so a renderer that kept comparing with the frame
        // before it would fail.
        scene.runtime.Tick(1 / 60f);
        renderer.Prepare(scene.runtime);
        Assert.True(renderer.LooksAsPresented, $"{change}: the frame after it looks different");
    }

    [Fact]
    public void A_fade_going_on_is_drawn_every_frame()
    {
        var scene = new Scene();
        var renderer = new SceneRenderer(Atlas);
        scene.runtime.Tick(1 / 60f);
        renderer.Draw(scene.runtime);
        for (int i = 1; i <= 10; i++)
        {
            // Alpha climbs from 0.05 to 0.5. Submitting at the end of each pass means step 4 (0.2)
            // is compared with step 3 (0.15), not with the unfaded first frame.
            scene.fader.alpha = i * 0.05f;
            scene.runtime.Tick(1 / 60f);
            renderer.Prepare(scene.runtime);
            Assert.False(renderer.LooksAsPresented, $"fade step {i}");
            renderer.Submit();
        }
    }

    [Fact]
    public void A_forgotten_frame_is_drawn_again()
    {
        var scene = new Scene();
        var renderer = new SceneRenderer(Atlas);
        scene.runtime.Tick(1 / 60f);
        renderer.Draw(scene.runtime);
        // Nothing in the scene changes, so forgetting is the only reason for the next frame to
        // count as different.
        renderer.ForgetPresented();
        scene.runtime.Tick(1 / 60f);
        renderer.Prepare(scene.runtime);
        Assert.False(renderer.LooksAsPresented);
    }

    /// <summary>
    /// The camera's backdrop is left out only under a background that hides all of it: solid pixels, full
    /// alpha, upright, over the whole view. Anything less and the backdrop shows through, so it is drawn.
    /// </summary>
    [Theory]
    [InlineData("a solid background over the whole view", true, 1f, 0f, 0f, 1f, false)]
    [InlineData("a background with see-through pixels", false, 1f, 0f, 0f, 1f, true)]
    [InlineData("a solid background fading out", true, 0.9f, 0f, 0f, 1f, true)]
    [InlineData("a solid background moved aside", true, 1f, 1f, 0f, 1f, true)]
    [InlineData("a solid background turned", true, 1f, 0f, 3f, 1f, true)]
    [InlineData("a solid background shrunk", true, 1f, 0f, 0f, 0.9f, true)]
    [InlineData("a solid background grown", true, 1f, 0f, 0f, 1.2f, false)]
    public void The_backdrop_is_drawn_unless_a_solid_background_hides_it(string what, bool solid, float alpha, float dx, float turn, float scale, bool backdrop)
    {
        // Built by hand instead of with Scene, so that the camera's backdrop and the room are all
        // that can add fill.
        var runtime = new HeadlessHost(new RuntimeOptions { Seed = 1 }).Runtime;
        runtime.Screen.width = 1280;
        runtime.Screen.height = 720;
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        // The room is about 17.7 by 10 units at scale 1; at 0.9 it is about 15.9 by 9 and leaves a
        // border uncovered.
        var room = new SceneObject("Room") { localPosition = new Vector3(dx, 0, 0), localRotation = turn, localScale = new Vector3(scale, scale, 1) };
        room.AddComponent(new SpriteRenderer { sprite = "backgrounds/room", color = new Color4(1, 1, 1, alpha), sortingOrder = -10 });
        runtime.LoadObjects("room", new List<SceneObject> { camera, room });
        // The second argument names the sprites whose pixels are solid, so the same region can be
        // tried both ways.
        var atlas = SpriteAtlas.WithRegions(new Dictionary<string, AtlasRegion>
        {
            ["backgrounds/room"] = new(0, new Rectangle(10, 10, 1275, 720), new Vector2(1700 / 96f, 960 / 96f)),
        }, solid ? ["backgrounds/room"] : []);
        var renderer = new SceneRenderer(atlas);
        runtime.Tick(1 / 60f);
        renderer.Prepare(runtime);
        // With the room at about one screen, a hidden backdrop leaves the total near 1 and a drawn
        // one brings it near 2, hence the limit of 1.5. Shrunk to 0.9, the room still gives 1 +
        // 0.81 = 1.81.
        Assert.True(renderer.LastFillScreens > 1.5f == backdrop, $"{what}: {renderer.LastFillScreens:0.00} screens of quads");
    }

    /// <summary>A dim laid over the screen costs a screen of fill while it shows, and none once faded to nothing.</summary>
    [Theory]
    [InlineData(0.6f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 0)]
    public void A_dim_faded_to_nothing_is_not_drawn(float alpha, int screens)
    {
        var scene = new Scene();
        var renderer = new SceneRenderer(Atlas);
        scene.runtime.Tick(1 / 60f);
        renderer.Prepare(scene.runtime);
        // Measured before the dim exists, so the test checks only what the dim adds and holds if
        // the scene gains other objects.
        float without = renderer.LastFillScreens;
        int quads = renderer.LastQuadCount;
        var dim = new SceneObject("Dim");
        dim.AddComponent(new UIImage { sprite = "shared/button", size = new Vector2(1700, 960), color = new Color4(0, 0, 0, alpha) });
        dim.SetParent(scene.image.Parent!);
        scene.runtime.Tick(1 / 60f);
        renderer.Prepare(scene.runtime);
        // One expected number serves both checks, since the dim is a single quad that fills one
        // screen; at alpha 0 it must add neither.
        Assert.Equal(quads + screens, renderer.LastQuadCount);
        // Fill is compared to one decimal place, which leaves room for small rounding differences.
        Assert.Equal(without + screens, renderer.LastFillScreens, 1);
    }
}
