namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

/// <summary>
/// A popup's backdrop that catches touches, and the top layer kept across scenes: what is under them
/// gets no press, the buttons on and above them keep working.
/// </summary>
public class ModalInputTests
{
    /// <summary>What a stage script sees of the pointer in its Update.</summary>
    private sealed class WorldProbe : Script
    {
        public int presses, releases, heldFrames;
        public override void Update()
        {
            if (input.pressed) presses++;
            if (input.released) releases++;
            if (input.held) heldFrames++;
        }
    }

    private sealed class Popup
    {
        public required HeadlessHost host;
        public required List<string> clicks;
        public required WorldProbe world;
        public required UIImage backdrop;
    }

    /// <summary>
    /// Canvas "scene": "under" at the centre, then the "backdrop" (800 × 600, catching touches) drawn over it
    /// with its own "ok" button below the centre, and "corner" outside the backdrop. A lower canvas holds
    /// "low" under the backdrop; a higher one holds "badge", also over the backdrop's area.
    /// </summary>
    private static Popup Build()
    {
        var host = Host();
        var clicks = new List<string>();
        void Button(SceneObject parent, string name, Vector2 at)
        {
            var b = Obj(name, parent, new Vector3(at, 0)).AddComponent<UIButton>();
            b.size = new Vector2(200, 100);
            b.AddListener(() => clicks.Add(name));
        }
        var scene = Obj("scene");
        scene.AddComponent(new Canvas());
        Button(scene, "under", Vector2.Zero);
        var backdropObj = Obj("backdrop", scene);
        var backdrop = backdropObj.AddComponent(new UIImage { size = new Vector2(800, 600), catchesTouches = true }) as UIImage;
        Button(backdropObj, "ok", new Vector2(0, -200));
        Button(scene, "corner", new Vector2(700, 400));
        var low = Obj("low canvas");
        low.AddComponent(new Canvas { sortingOrder = -1 });
        Button(low, "low", new Vector2(-200, 0));
        var high = Obj("high canvas");
        high.AddComponent(new Canvas { sortingOrder = 3 });
        Button(high, "badge", new Vector2(300, 0));
        var world = new WorldProbe();
        var probe = Obj("stage");
        probe.AddComponent(world);
        host.Runtime.LoadObjects("popup", new[] { scene, low, high, probe });
        host.Step();
        return new Popup { host = host, clicks = clicks, world = world, backdrop = backdrop! };
    }

    private static Vector2 At(HeadlessHost host, float x, float y) => Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(x, y));

    [Theory]
    [InlineData("the backdrop's empty part", 300, 200, true, null, false)]
    [InlineData("a button drawn under the backdrop", 0, 0, true, null, false)]
    [InlineData("a button on a lower canvas", -200, 0, true, null, false)]
    [InlineData("the popup's own button", 0, -200, true, "ok", false)]
    [InlineData("a button on a higher canvas", 300, 0, true, "badge", false)]
    [InlineData("a button outside the backdrop", 700, 400, true, "corner", true)]
    [InlineData("the world outside the backdrop", -700, -400, true, null, true)]
    [InlineData("a button under a backdrop that stopped catching", 0, 0, false, "under", true)]
    [InlineData("the world under a backdrop that stopped catching", 300, 200, false, null, true)]
    public void A_backdrop_catching_touches_takes_the_presses_that_land_on_it(string @case, float x, float y, bool catching,
        string? clicked, bool worldSees)
    {
        _ = @case;
        var p = Build();
        p.backdrop.catchesTouches = catching;

        p.host.ClickScreen(At(p.host, x, y));
        p.host.Runtime.Input.QueuePress(At(p.host, x, y));
        p.host.Runtime.Input.QueueRelease(At(p.host, x, y));
        p.host.Step();

        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked, clicked }, p.clicks);
        Assert.Equal(worldSees ? (2, 2, 1) : (0, 0, 0), (p.world.presses, p.world.releases, p.world.heldFrames));
        Assert.True(p.host.Runtime.Input.rawReleased, "the raw pointer sees every press");
    }

    [Fact]
    public void Whether_a_press_is_caught_is_decided_when_it_goes_down()
    {
        var p = Build();
        var input = p.host.Runtime.Input;
        p.backdrop.catchesTouches = false;

        // A drag on the world keeps going when the backdrop starts catching under it, and ends with its release.
        input.QueuePress(At(p.host, 300, 200));
        p.host.Step();
        p.backdrop.catchesTouches = true;
        input.QueueMove(At(p.host, 310, 210));
        p.host.Step(3);
        Assert.True(input.held);
        input.QueueRelease(At(p.host, 310, 210));
        p.host.Step();
        Assert.Equal((1, 1, 4), (p.world.presses, p.world.releases, p.world.heldFrames));

        // A caught press stays the interface's after the backdrop lets go: the world sees neither its hold nor its release.
        input.QueuePress(At(p.host, 300, 200));
        p.host.Step();
        Assert.True(input.caught);
        p.backdrop.gameObject.SetActive(false);
        p.host.Step(2);
        input.QueueRelease(At(p.host, 300, 200));
        p.host.Step();
        Assert.Equal((1, 1, 4), (p.world.presses, p.world.releases, p.world.heldFrames));
        Assert.False(input.caught || input.rawHeld);
    }

    // ---- the top layer -----------------------------------------------------------------------------------

    private static (SceneObject panel, List<string> clicks) AdPanel(HeadlessHost host)
    {
        var clicks = new List<string>();
        var panel = Obj("ad");
        panel.AddComponent(new UIImage { size = new Vector2(600, 400) });
        var close = Obj("close", panel, new Vector3(250, 150, 0)).AddComponent<UIButton>();
        close.size = new Vector2(80, 80);
        close.AddListener(() => clicks.Add("close"));
        host.Runtime.TopLayer.Add(panel);
        return (panel, clicks);
    }

    [Fact]
    public void While_the_top_layer_shows_only_its_own_buttons_click_and_the_world_sees_nothing()
    {
        var p = Build();
        var (panel, adClicks) = AdPanel(p.host);
        Assert.True(p.host.Runtime.TopLayer.IsShowing);

        foreach (var (x, y) in new[] { (700f, 400f), (-700f, -400f), (300f, 0f), (250f, 150f) })
            p.host.ClickScreen(At(p.host, x, y));
        Assert.Empty(p.clicks);
        Assert.Equal(new[] { "close" }, adClicks);
        Assert.Equal((0, 0, 0), (p.world.presses, p.world.releases, p.world.heldFrames));

        panel.SetActive(false);
        Assert.False(p.host.Runtime.TopLayer.IsShowing);
        p.host.ClickScreen(At(p.host, 700, 400));
        p.host.ClickScreen(At(p.host, 250, 150)); // the hidden close button no longer answers
        Assert.Equal(new[] { "corner" }, p.clicks);
        Assert.Equal(new[] { "close" }, adClicks);
        Assert.Equal(1, p.world.presses); // the second press landed on the scene's catching backdrop
    }

    [Fact]
    public void The_top_layer_and_its_panels_live_across_scene_loads_and_come_back_if_destroyed()
    {
        var host = Host(scenes: new CodeScenes().Add("a", () => new[] { Obj("in a") }).Add("b", () => new[] { Obj("in b") }));
        var (panel, _) = AdPanel(host);
        var root = host.Runtime.TopLayer.Root;

        host.Runtime.LoadSceneNow("a");
        host.Runtime.LoadSceneNow("b");
        host.Step();

        Assert.True(root.IsLive && panel.IsLive);
        Assert.Same(root, host.Runtime.TopLayer.Root);
        Assert.Same(root, panel.Parent);
        Assert.True(root.GetComponent<Canvas>()!.IsTopLayer);
        Assert.Null(host.Runtime.Find("in a"));

        host.Runtime.Destroy(root);
        host.Step();
        var again = host.Runtime.TopLayer.Root;
        Assert.NotSame(root, again);
        Assert.True(again.IsLive);
        Assert.False(host.Runtime.TopLayer.IsShowing);
    }
}
