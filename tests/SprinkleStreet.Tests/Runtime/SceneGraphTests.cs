/*
 * Tests the runtime's scene graph: world poses worked out through parents, activity, lookups,
 * destruction, scene loads and deep copies. Trees are built detached with Obj, and their scripts
 * stay asleep until the tree is attached to a host, loaded as a scene or instantiated; from then
 * on host.Step drives the frames. Probe counters show which callbacks ran and how often, so many
 * tests act, step and compare counts. Timing matters in them: Start and the removal of destroyed
 * objects wait for a frame, while Awake, lookups and the kept flag respond at once.
 */
namespace SprinkleStreet.Tests.Engine;

using System.Numerics;
using SprinkleStreet.Platform;
using static Fixture;

public class SceneGraphTests
{
    // ---- transforms ------------------------------------------------------------------------------

    public static TheoryData<string, Vector3, float, Vector3, Vector3, float, Vector3, Vector3, float, Vector2> ChildPoses => new()
    {
        // case, parent pos, parent rot, parent scale, child local pos, child rot, child scale, expected world pos, rot, lossy scale
        { "moved parent", new(10, 0, 1), 0, Vector3.One, new(1, 2, 0.5f), 0, Vector3.One, new(11, 2, 1.5f), 0, Vector2.One },
        { "quarter turn", new(10, 0, 0), 90, Vector3.One, new(1, 0, 0), 15, Vector3.One, new(10, 1, 0), 105, Vector2.One },
        { "uneven scale", Vector3.Zero, 0, new(2, 3, 1), new(1, 1, 0), 0, new(0.5f, 2, 1), new(2, 3, 0), 0, new(1, 6) },
        { "turned and scaled", new(1, 1, 0), 180, new(2, 2, 1), new(1, 0.5f, 0), -30, Vector3.One, new(-1, 0, 0), 150, new(2, 2) },
    };

    /// <summary>
    /// The parent's scale applies first, then its turn, then its position. In the turned and scaled
    /// case (1, 0.5) doubles to (2, 1), turns by 180 to (-2, -1) and moves by (1, 1) to (-1, 0),
    /// while the angles add up to 180 - 30 = 150. Lossy scale is the product per axis: (0.5, 2)
    /// under (2, 3) gives (1, 6).
    /// </summary>
    [Theory]
    [MemberData(nameof(ChildPoses))]
    public void A_child_is_placed_by_its_parents_transform(string @case, Vector3 parentPos, float parentRot, Vector3 parentScale,
        Vector3 childPos, float childRot, Vector3 childScale, Vector3 worldPos, float worldRot, Vector2 lossy)
    {
        // The case name only labels the row in the test output; the discard marks it as used.
        _ = @case;
        var parent = Obj("parent", pos: parentPos, rot: parentRot, scale: parentScale);
        var child = Obj("child", parent, childPos, childRot, childScale);

        AssertNear(worldPos, child.position);
        AssertNear(worldRot, child.rotation);
        AssertNear(lossy, child.lossyScale);
    }

    [Fact]
    public void A_grandchild_follows_every_ancestor_and_their_later_changes()
    {
        var grand = Obj("grand", pos: new(1, 1, 0), rot: 90);
        var parent = Obj("parent", grand, new(2, 0, 0), 90, new(2, 2, 1));
        var child = Obj("child", parent, new(1, 0, 0));
        // grand turns (2,0) to (0,2): parent at (1,3), facing 180; child's (1,0) scaled by 2 and turned 180 is (-2,0).
        AssertNear(new Vector3(-1, 3, 0), child.position);
        AssertNear(180f, child.rotation);

        // The world pose was already read above, so a value remembered from then would show up as
        // stale here. With grand at the origin and unturned, parent stands at (2, 0) facing 90,
        // and the child's (1, 0) doubled and turned is (0, 2), which gives (2, 2).
        grand.localPosition = new Vector3(0, 0, 0);
        grand.localRotation = 0;
        AssertNear(new Vector3(2, 2, 0), child.position);
    }

    public static TheoryData<string, Vector3, float, Vector3> Parents => new()
    {
        { "plain", new(3, 4, 1), 0, Vector3.One },
        { "turned", new(5, 5, 0), 90, Vector3.One },
        { "scaled", new(-2, 1, 0), 0, new(2, 0.5f, 1) },
        { "turned and unevenly scaled", new(1, -3, 2), 37, new(3, 0.25f, 1) },
    };

    /// <summary>
    /// The setters have to undo the parent's transform: subtract its position, turn back, then
    /// divide by its scale. For the scaled parent at (-2, 1) the target (7, -2) is an offset of (9,
    /// -3), which divided by (2, 0.5) is a local (4.5, -6).
    /// </summary>
    [Theory]
    [MemberData(nameof(Parents))]
    public void Setting_a_world_pose_under_a_parent_lands_there(string @case, Vector3 parentPos, float parentRot, Vector3 parentScale)
    {
        _ = @case;
        var parent = Obj("parent", pos: parentPos, rot: parentRot, scale: parentScale);
        // Starts far from the target, so a setter that did nothing would fail.
        var child = Obj("child", parent, new(9, 9, 9));

        child.position = new Vector3(7, -2, 3);
        // Set after the position and checked together with it, so turning the child must not move
        // it.
        child.rotation = 30;

        AssertNear(new Vector3(7, -2, 3), child.position);
        AssertNear(30f, child.rotation);
        // Depth is a plain offset here: the turn leaves Z alone and every parent has a Z scale of
        // 1. With the parent at depth 2 the local depth is 1.
        AssertNear(3 - parentPos.Z, child.localPosition.Z);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_only_when_asked(bool keepWorldPosition)
    {
        var obj = Obj("piece", pos: new(3, 4, 0), rot: 10);
        var tray = Obj("tray", pos: new(1, 1, 0), rot: 90, scale: new(2, 2, 1));

        obj.SetParent(tray, keepWorldPosition);

        Assert.Same(tray, obj.Parent);
        Assert.Contains(obj, tray.Children);
        if (keepWorldPosition)
        {
            // Local values are worked out anew to hold the world pose. The offset (2, 3) from the
            // tray turns back to (3, -2) and halves to a local (1.5, -1), with a local turn of 10
            // - 90 = -80 and a local scale of 0.5.
            AssertNear(new Vector3(3, 4, 0), obj.position);
            AssertNear(10f, obj.rotation);
            AssertNear(Vector2.One, obj.lossyScale);
        }
        else
        {
            AssertNear(new Vector3(3, 4, 0), obj.localPosition);
            // (3,4) scaled by 2 and turned a quarter is (-8,6), then moved by (1,1).
            AssertNear(new Vector3(-7, 7, 0), obj.position);
            // The local turn of 10 is left as it was and now adds to the tray's 90.
            AssertNear(100f, obj.rotation);
        }
    }

    /// <summary>
    /// The local scale must become the old world scale divided by the new parent's. From doubled to
    /// uneven, (0.5, 3) is (1, 6) in the world and has to end as (0.25, 24) under (4, 0.25).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, float> ScaledMoves => new()
    {
        // case, old parent scale, new parent scale, child local scale, the parents' turn (none with uneven
        // scales, where a turn would shear the cake's children)
        { "onto a half-size tray", Vector3.One, new(0.5f, 0.5f, 1), new(1.5f, 1.5f, 1), 30 },
        { "from a doubled tray to a tripled one", new(2, 2, 1), new(3, 3, 1), new(0.5f, 0.5f, 1), -45 },
        { "from a doubled tray to an uneven one", new(2, 2, 1), new(4, 0.25f, 1), new(0.5f, 3, 1), 0 },
    };

    [Theory]
    [MemberData(nameof(ScaledMoves))]
    public void SetParent_keeping_the_world_pose_keeps_the_world_scale_too(string @case, Vector3 oldScale, Vector3 newScale, Vector3 childScale, float turn)
    {
        _ = @case;
        var from = Obj("from", pos: new(1, 2, 0), rot: turn, scale: oldScale);
        // The two parents face different ways, so the local turn has to change as well. With a
        // turn of 30 the cake faces 30 + 15 = 45 in the world, and under a parent at -60 it needs
        // a local 105.
        var to = Obj("to", pos: new(-4, 0, 0), rot: -2 * turn, scale: newScale);
        var cake = Obj("cake", from, new(1, 1, 0), turn / 2, childScale);
        // The cherry stands off the cake's centre, so a wrong scale or turn on the cake shows as a
        // shifted cherry.
        Obj("cherry", cake, new(0, 1, 0));
        // Taken before the move, because these getters answer for whatever parent the cake has
        // when they are read.
        var pose = (cake.position, cake.rotation, cake.lossyScale, cherry: cake.FindChild("cherry")!.position);

        cake.SetParent(to, keepWorldPosition: true);

        AssertNear(pose.position, cake.position);
        AssertNear(pose.rotation, cake.rotation);
        AssertNear(pose.lossyScale, cake.lossyScale);
        AssertNear(pose.cherry, cake.FindChild("cherry")!.position);

        // Without a parent the local scale is the world scale, so the local value itself can be
        // compared.
        cake.SetParent(null, keepWorldPosition: true);
        AssertNear(pose.lossyScale, new Vector2(cake.localScale.X, cake.localScale.Y));
        AssertNear(pose.cherry, cake.FindChild("cherry")!.position);
    }

    [Fact]
    public void SetParent_moves_a_live_object_between_roots_and_children()
    {
        var host = Host();
        var a = Obj("a");
        var b = Obj("b");
        host.Runtime.Objects.Attach(a);
        host.Runtime.Objects.Attach(b);

        b.SetParent(a);
        // A live object with a parent is reached through that parent and must leave the list of
        // roots, or it would be listed twice.
        Assert.Equal(new[] { a }, host.Runtime.Objects.Roots);
        Assert.Equal("a/b", b.Path);

        b.SetParent(null);
        // Detaching puts b back among the roots, behind a, since order is part of the comparison.
        Assert.Equal(new[] { a, b }, host.Runtime.Objects.Roots);
        // An object as its own parent would make a chain that never reaches a root, so it is
        // refused with an exception.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void A_tree_attached_under_a_live_parent_takes_the_parents_transform()
    {
        var host = Host();
        var shelf = Obj("shelf", pos: new(10, 0, 0));
        host.Runtime.Objects.Attach(shelf);
        var box = Obj("box", pos: new(1, 0, 0));
        var lid = Obj("lid", box, new(0, 1, 0));
        AssertNear(new Vector3(1, 1, 0), lid.position); // read while still detached

        // Attaching under a parent keeps the local pose and lets the world pose shift: the box's
        // local (1, 0) under a shelf at (10, 0) comes to (11, 0). The lid was read earlier, so its
        // world position must be worked out again too, although only its grandparent is new.
        host.Runtime.Objects.Attach(box, shelf);

        AssertNear(new Vector3(11, 0, 0), box.position);
        AssertNear(new Vector3(11, 1, 0), lid.position);
    }

    // ---- activity ----------------------------------------------------------------------------------

    [Fact]
    public void Deactivating_a_parent_makes_its_children_inactive_and_stops_their_scripts()
    {
        var host = Host();
        var parent = Obj("parent");
        var child = Obj("child", parent);
        var offAlready = Obj("off", parent);
        // Switched off by its own flag, to show below that bringing the parent back does not
        // switch it on.
        offAlready.SetActive(false);
        var probe = child.AddComponent<Probe>();
        host.Runtime.Objects.Attach(parent);
        host.Step();
        Assert.Equal(1, probe.updates);

        parent.SetActive(false);
        host.Step(3);
        Assert.False(child.ActiveInHierarchy);
        // A child's own flag is left alone when a parent goes inactive; only the state through the
        // hierarchy changes. That is how the child comes back with its parent.
        Assert.True(child.ActiveSelf);
        Assert.Equal(1, probe.updates);
        Assert.Equal(1, probe.lateUpdates);

        parent.SetActive(true);
        host.Step();
        Assert.True(child.ActiveInHierarchy);
        Assert.False(offAlready.ActiveInHierarchy);
        Assert.Equal(2, probe.updates);
        // Start runs once in a script's life, so coming back resumes Update without a second
        // Start.
        Assert.Equal(1, probe.starts);
    }

    [Fact]
    public void Awake_and_Start_wait_for_the_first_activation()
    {
        var host = Host();
        var root = Obj("root");
        var hidden = Obj("hidden", root);
        var deep = Obj("deep", hidden);
        // Deep is active by its own flag but has an inactive parent, which is enough to keep its
        // script from waking.
        hidden.SetActive(false);
        var probe = deep.AddComponent<Probe>();
        host.Runtime.Objects.Attach(root);
        host.Step(2);
        Assert.Equal((0, 0, 0), (probe.awakes, probe.starts, probe.updates));

        hidden.SetActive(true);
        Assert.Equal(1, probe.awakes); // at once, as the object comes alive
        // Start is left to the next frame, where it runs along with the first Update.
        Assert.Equal(0, probe.starts);
        host.Step();
        Assert.Equal((1, 1, 1), (probe.awakes, probe.starts, probe.updates));

        // Off and on again between two frames must not wake or start the script anew; the next
        // frame just adds one Update.
        hidden.SetActive(false);
        hidden.SetActive(true);
        host.Step();
        Assert.Equal((1, 1, 2), (probe.awakes, probe.starts, probe.updates));
    }

    [Fact]
    public void A_script_added_while_its_object_is_inactive_wakes_when_the_object_comes_back()
    {
        var host = Host();
        var obj = Obj("stand");
        host.Runtime.Objects.Attach(obj);
        host.Step();
        obj.SetActive(false);

        // The object is live but inactive, so adding the script must not run Awake; that waits for
        // the activation below.
        var probe = obj.AddComponent<Probe>();
        host.Step();
        Assert.Equal(0, probe.awakes);

        obj.SetActive(true);
        host.Step();
        Assert.Equal((1, 1, 1), (probe.awakes, probe.starts, probe.updates));
    }

    [Fact]
    public void A_disabled_script_does_not_start_until_enabled()
    {
        var host = Host();
        var probe = new Probe { enabled = false };
        host.Live("obj", default, probe);
        host.Step(2);
        // A disabled script differs from one on an inactive object: it still gets its Awake, and
        // only Start and Update are held back.
        Assert.Equal((1, 0, 0), (probe.awakes, probe.starts, probe.updates));

        // One frame is enough after enabling: it runs both the late Start and the first Update.
        probe.enabled = true;
        host.Step();
        Assert.Equal((1, 1), (probe.starts, probe.updates));
    }

    // ---- finding -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("Shelf", false, "Kitchen/Shelf")]
    [InlineData("Hidden", false, null)]
    [InlineData("Hidden", true, "Kitchen/Hidden")]
    [InlineData("Deep", false, null)]
    [InlineData("Deep", true, "Kitchen/Hidden/Deep")]
    [InlineData("Twin", false, "Kitchen/Shelf/Twin")]
    [InlineData("Gone", true, null)]
    [InlineData("Nobody", true, null)]
    public void Find_by_name_sees_active_objects_unless_asked(string name, bool includeInactive, string? expectedPath)
    {
        var host = Host();
        var kitchen = Obj("Kitchen");
        var shelf = Obj("Shelf", kitchen);
        Obj("Twin", shelf);
        var hidden = Obj("Hidden", kitchen);
        Obj("Deep", hidden);
        // This hides Deep as well, though Deep's own flag stays on, so both names need
        // includeInactive to be found.
        hidden.SetActive(false);
        var gone = Obj("Gone", kitchen);
        var later = Obj("Later");
        // This Twin lies nearer to a root than the one under Shelf, yet the expected match is the
        // one in Kitchen, which was attached first. A search going level by level would return the
        // wrong one.
        Obj("Twin", later);
        host.Runtime.Objects.Attach(kitchen);
        host.Runtime.Objects.Attach(later);
        host.Runtime.Destroy(gone); // gone for lookups at once, even before the frame ends

        // No match is null, which the conditional access passes on as a null path. Gone gives null
        // even when inactive objects are asked for, since destroyed is not the same as inactive.
        Assert.Equal(expectedPath, host.Runtime.Find(name, includeInactive)?.Path);
    }

    [Theory]
    [InlineData("Canvas/Panel/Next", "Canvas/Panel/Next")]
    [InlineData("Canvas", "Canvas")]
    [InlineData("Canvas/Back", "Canvas/Back")]
    [InlineData("Canvas/Panel/Missing", null)]
    [InlineData("Canvas/Next", null)]
    [InlineData("Panel/Next", null)]
    public void Find_by_path_walks_from_the_roots(string path, string? expected)
    {
        // Each part of a path must match a direct child, starting from a root: Canvas/Next skips
        // Panel and Panel/Next does not begin at a root, so both give null.
        var host = Host();
        var first = Obj("Canvas");
        var panel = Obj("Panel", first);
        Obj("Next", panel);
        // For Canvas/Back the first Canvas has no such child, so the walk must go on to the next
        // root of that name instead of giving up.
        var second = Obj("Canvas"); // a second root of the same name holds the rest
        var back = Obj("Back", second);
        back.SetActive(false);        // paths find inactive objects too
        host.Runtime.Objects.Attach(first);
        host.Runtime.Objects.Attach(second);

        Assert.Equal(expected, host.Runtime.Objects.FindByPath(path)?.Path);
        // Called on an object, the path starts at its children and leaves out its own name.
        Assert.Same(panel.FindChild("Next"), first.FindByPath("Panel/Next"));
    }

    // ---- destroying -------------------------------------------------------------------------------

    private sealed class Remover : Script
    {
        /// <summary>
        /// Set by a test between frames. The next Update destroys it and clears the field, so
        /// Destroy is called once and in the middle of a frame's updates.
        /// </summary>
        public SceneObject? victim;
        public override void Update()
        {
            if (victim != null) Runtime.Destroy(victim);
            victim = null;
        }
    }

    /// <summary>
    /// Counts first and then waits a frame, so any resumption after the owner is destroyed would
    /// show as a higher count.
    /// </summary>
    private static IEnumerator<Wait> Ticking(Probe owner)
    {
        while (true) { owner.sparkles++; yield return Wait.NextFrame; }
    }

    [Fact]
    public void A_destroyed_object_and_its_children_go_at_the_end_of_the_frame_and_nothing_of_theirs_runs_after()
    {
        var host = Host();
        var table = Obj("table");
        // Sits on the parent and is added before the cake's probe, because the test relies on its
        // Update running ahead of the probes it must silence.
        var remover = table.AddComponent<Remover>();
        var cake = Obj("cake", table);
        var cakeProbe = cake.AddComponent<Probe>();
        var cherry = Obj("cherry", cake);
        var cherryProbe = cherry.AddComponent<Probe>();
        host.Runtime.Objects.Attach(table);
        host.Step();
        var seq = cherryProbe.StartSequence(Ticking(cherryProbe));
        bool completed = false;
        // Moves the cake itself, so the cake's position tells whether the tween still writes to it
        // after the destruction.
        var tween = host.Runtime.Tweens.Move(cake, new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        host.Step();
        // Everything that could still advance is captured in one tuple, so a single comparison
        // covers both probes, the sequence and the tween.
        var before = (cakeProbe.updates, cakeProbe.lateUpdates, cherryProbe.updates, cherryProbe.sparkles, cake.position);

        remover.victim = cake;
        host.Step(); // the remover runs first: the cake's own Update and everything after it must not

        Assert.Equal(1, cakeProbe.destroys);
        // Destroying the cake alone must also reach its child's script, once.
        Assert.Equal(1, cherryProbe.destroys);
        Assert.Equal(before, (cakeProbe.updates, cakeProbe.lateUpdates, cherryProbe.updates, cherryProbe.sparkles, cake.position));
        Assert.True(cake.IsDestroyed && cherry.IsDestroyed);
        Assert.Empty(table.Children);
        Assert.DoesNotContain(cakeProbe, host.Runtime.Objects.Scripts);
        Assert.DoesNotContain(cherryProbe, host.Runtime.Objects.Scripts);
        Assert.False(host.Runtime.Sequences.IsRunning(seq));
        Assert.False(tween.IsRunning);

        // Destroying an object that is already gone must do nothing: the destroy count stays at 1
        // through the frames that follow.
        host.Runtime.Destroy(cake);
        host.Step(70);
        Assert.Equal(before, (cakeProbe.updates, cakeProbe.lateUpdates, cherryProbe.updates, cherryProbe.sparkles, cake.position));
        Assert.Equal(1, cakeProbe.destroys);
        // A tween cut off by its target's destruction stops without calling its completion
        // callback.
        Assert.False(completed);
        Assert.Equal(new[] { table }, host.Runtime.Objects.Roots);
    }

    [Fact]
    public void A_destroyed_object_is_still_in_the_tree_until_the_frame_ends()
    {
        var host = Host();
        var table = Obj("table");
        var cake = Obj("cake", table);
        host.Runtime.Objects.Attach(table);

        host.Runtime.Destroy(cake);

        // Until the frame ends Children still lists the cake while FindChild no longer returns it.
        // Code that walks Children during a frame has to expect destroyed objects there.
        Assert.Contains(cake, table.Children);
        Assert.False(cake.ActiveInHierarchy);
        Assert.Null(table.FindChild("cake"));
        host.Step();
        Assert.Empty(table.Children);
    }

    // ---- loads -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_kept_across_loads_survive_while_the_rest_of_the_scene_goes(bool throughSceneSource)
    {
        // With the scene source this stays null until the load calls the factory, which sets it;
        // the other branch sets it directly.
        SceneObject? arrived = null;
        var scenes = new CodeScenes().Add("street", () => new[] { arrived = Obj("street") });
        var host = Host(scenes: scenes);
        var music = Obj("music");
        var speaker = Obj("speaker", music);
        var musicProbe = speaker.AddComponent<Probe>();
        var menu = Obj("menu");
        var menuProbe = menu.AddComponent<Probe>();
        host.Runtime.LoadObjects("menu", new[] { music, menu });
        host.Runtime.KeepAcrossLoads(music); // a root, as the music and the ad service are kept
        host.Step();

        if (throughSceneSource)
        {
            host.Runtime.LoadScene("street");
            // LoadScene need not be finished when it returns, so frames are run until the new
            // scene is active. LoadObjects in the other branch is checked with no frame in
            // between.
            Assert.True(host.RunUntil(() => host.Runtime.ActiveSceneName == "street", 5));
        }
        else host.Runtime.LoadObjects("street", new[] { arrived = Obj("street") });

        // The kept root comes first and the new scene's roots follow it.
        Assert.Equal(new[] { music, arrived! }, host.Runtime.Objects.Roots);
        Assert.True(menu.IsDestroyed);
        Assert.Equal(1, menuProbe.destroys);
        Assert.False(music.IsDestroyed);
        Assert.Equal(0, musicProbe.destroys);
        // The two branches have run different numbers of frames by now, so only the gain over one
        // more frame is compared.
        int updates = musicProbe.updates;
        host.Step();
        Assert.Equal(updates + 1, musicProbe.updates);
        Assert.Equal(1, musicProbe.starts);
    }

    /// <summary>The decoration table with its cake on a scaled, turned tray, and a sibling that belongs to the scene.</summary>
    private static (HeadlessHost host, SceneObject table, SceneObject cake, Probe cakeProbe, SceneObject sibling) DecoratedCake(Func<IEnumerable<SceneObject>> packing)
    {
        // The packing factory is called by the load and not here, so a test can catch the object
        // it builds in a captured variable.
        var host = Host(scenes: new CodeScenes().Add("packing", packing).Add("street", () => new[] { Obj("street") }));
        var table = Obj("table", pos: new(2, 1, 0), rot: 90, scale: new(2, 2, 1));
        // In the world the cake stands at (2, 3): its (1, 0) doubles, turns by 90 to (0, 2) and
        // moves by (2, 1). It faces 100 with a scale of (1, 1.5), so losing any part of the
        // table's transform shows.
        var cake = Obj("circleCake", table, new(1, 0, 0), 10, new(0.5f, 0.75f, 1));
        var cakeProbe = cake.AddComponent<Probe>();
        Obj("cherry", cake, new(0, 1, 0));
        var sibling = Obj("plate", table);
        host.Runtime.LoadObjects("decoration", new[] { table });
        host.Step();
        return (host, table, cake, cakeProbe, sibling);
    }

    [Fact]
    public void Keeping_a_child_keeps_only_it_where_it_stands_and_its_old_tree_goes_with_the_scene()
    {
        var (host, table, cake, cakeProbe, sibling) = DecoratedCake(() => new[] { Obj("box") });
        var pose = (cake.position, cake.rotation, cake.lossyScale);

        // The cake has to leave the table, which is destroyed with its scene and would take its
        // children along. Its world pose becomes its local pose as it turns into a root.
        host.Runtime.KeepAcrossLoads(cake);

        Assert.Null(cake.Parent);
        Assert.True(cake.IsKeptAcrossLoads);
        Assert.False(table.IsKeptAcrossLoads);
        AssertNear(pose.position, cake.position);
        AssertNear(pose.rotation, cake.rotation);
        AssertNear(pose.lossyScale, cake.lossyScale);

        host.Runtime.LoadScene("packing");
        Assert.True(host.RunUntil(() => host.Runtime.ActiveSceneName == "packing", 5));

        Assert.True(table.IsDestroyed && sibling.IsDestroyed);
        Assert.False(cake.IsDestroyed);
        Assert.Equal(0, cakeProbe.destroys);
        Assert.Same(cake, host.Runtime.Find("circleCake"));
        Assert.NotNull(cake.FindChild("cherry"));
        AssertNear(pose.position, cake.position);
    }

    /// <summary>Keeps its own object from its Awake, as a service object does.</summary>
    private sealed class Keeper : Script
    {
        /// <summary>
        /// Takes the object out of its parent's children while that parent's tree is still being
        /// woken.
        /// </summary>
        public override void Awake() => Runtime.KeepAcrossLoads(gameObject);
    }

    /// <summary>
    /// The two rows wake the shelf by different routes: an active shelf wakes in Attach, an
    /// inactive one in SetActive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_keeping_itself_as_it_wakes_leaves_its_siblings_awake(bool shelfStartsActive)
    {
        var host = Host();
        var shelf = Obj("shelf");
        shelf.SetActive(shelfStartsActive);
        // The service is the first child on purpose. When it leaves, plate moves into its place,
        // and a walk by index over the live list would step past plate and never wake it.
        Obj("service", shelf).AddComponent<Keeper>();
        var plate = Obj("plate", shelf).AddComponent<Probe>();
        var cup = Obj("cup", shelf).AddComponent<Probe>();
        host.Runtime.Objects.Attach(shelf);

        shelf.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "plate", "cup" }, shelf.Children.Select(c => c.name));
        // Exactly one Awake each, so a sibling may be neither skipped nor woken twice.
        Assert.Equal((1, 1), (plate.awakes, cup.awakes));
        Assert.Equal((1, 1), (plate.updates, cup.updates));
        Assert.True(host.Runtime.Find("service")!.IsKeptAcrossLoads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_object_released_into_the_new_scene_goes_with_it_at_the_next_load(bool released)
    {
        SceneObject? box = null;
        var (host, _, cake, cakeProbe, _) = DecoratedCake(() => new[] { box = Obj("box") });
        host.Runtime.KeepAcrossLoads(cake);
        host.Runtime.LoadScene("packing");
        Assert.True(host.RunUntil(() => host.Runtime.ActiveSceneName == "packing", 5));

        if (released) host.Runtime.ReleaseIntoScene(cake);
        Assert.Equal(!released, cake.IsKeptAcrossLoads);
        host.Step();
        // Releasing only ties the cake to the current scene; it goes on living until that scene is
        // replaced.
        Assert.Equal(0, cakeProbe.destroys);

        host.Runtime.LoadScene("street");
        Assert.True(host.RunUntil(() => host.Runtime.ActiveSceneName == "street", 5));

        // The box belongs to packing and goes in both rows, which shows that the load did clear
        // the scene the cake was released into.
        Assert.True(box!.IsDestroyed);
        Assert.Equal(released, cake.IsDestroyed);
        Assert.Equal(released ? 1 : 0, cakeProbe.destroys);
    }

    [Fact]
    public void A_released_cake_put_into_a_scene_object_goes_with_that_object()
    {
        SceneObject? box = null;
        var (host, _, cake, cakeProbe, _) = DecoratedCake(() => new[] { box = Obj("box", pos: new(-3, 0, 0)) });
        host.Runtime.KeepAcrossLoads(cake);
        host.Runtime.LoadScene("packing");
        Assert.True(host.RunUntil(() => host.Runtime.ActiveSceneName == "packing", 5));
        host.Runtime.ReleaseIntoScene(cake);
        // Released first and then put into the box, so the cake has no kept flag of its own and
        // shares the box's fate.
        cake.SetParent(box, keepWorldPosition: true);

        host.Runtime.LoadScene("street");
        Assert.True(host.RunUntil(() => host.Runtime.ActiveSceneName == "street", 5));

        Assert.True(cake.IsDestroyed);
        // Destroyed through the box once, not a second time as an object of the scene.
        Assert.Equal(1, cakeProbe.destroys);
        Assert.Single(host.Runtime.Objects.Roots);
    }

    // ---- copies ----------------------------------------------------------------------------------

    private sealed class Wiring : Script
    {
        /// <summary>
        /// The fields cover the kinds of value a copy must handle: objects and components inside
        /// the copied tree, an object outside it, the tree's own root, lists and arrays mixing
        /// these, and plain values.
        /// </summary>
        public SceneObject? topping;
        public SpriteRenderer? icing;
        public SceneObject? outside;
        public SceneObject? self;
        public List<SceneObject> layers = new();
        public SceneObject[] parts = Array.Empty<SceneObject>();
        public List<int> numbers = new();
        public string flavour = "";
        public int awakes;
        /// <summary>
        /// Records the pose as Start sees it, to prove that a copy is placed before its scripts
        /// start.
        /// </summary>
        public Vector3 seenInStart;
        public override void Awake() => awakes++;
        public override void Start() => seenInStart = gameObject.position;
    }

    private static (SceneObject template, Wiring wiring, SceneObject outside) CakeTemplate(HeadlessHost host)
    {
        var outside = Obj("oven");
        // Only the oven is attached. The cake stays detached, so its scripts must not wake while
        // it serves as a template.
        host.Runtime.Objects.Attach(outside);
        var cake = Obj("cake", scale: new(2, 2, 1));
        cake.tag = "Cake";
        var cherry = Obj("cherry", cake, new(0, 1, 0));
        var icing = Obj("icing", cake);
        var icingRenderer = icing.AddComponent<SpriteRenderer>();
        icingRenderer.sprite = "cake/icing";
        icingRenderer.color = new Color4(1, 0.5f, 0.5f);
        var hidden = Obj("candle", cake);
        hidden.SetActive(false);
        var wiring = cake.AddComponent<Wiring>();
        wiring.topping = cherry;
        wiring.icing = icingRenderer;
        wiring.outside = outside;
        wiring.self = cake;
        // Mixes inner and outside objects in one list, so the copy has to decide element by
        // element which references to redirect.
        wiring.layers = new List<SceneObject> { cherry, icing, outside };
        wiring.parts = new[] { icing, outside };
        wiring.numbers = new List<int> { 1, 2 };
        wiring.flavour = "lemon";
        return (cake, wiring, outside);
    }

    [Fact]
    public void Instantiate_makes_a_deep_live_copy_whose_inner_references_point_into_the_copy()
    {
        var host = Host();
        var (template, wiring, outside) = CakeTemplate(host);

        // The given position and angle replace the template's own, while its scale of (2, 2, 1) is
        // kept.
        var copy = host.Runtime.Instantiate(template, new Vector3(3, 2, 0), 45);
        var w = copy.GetComponent<Wiring>()!;

        Assert.NotSame(template, copy);
        Assert.Equal(new[] { "cherry", "icing", "candle" }, copy.Children.Select(c => c.name));
        Assert.All(copy.Children, c => Assert.DoesNotContain(c, template.Children));
        Assert.Equal("Cake", copy.tag);
        Assert.False(copy.FindChild("candle")!.ActiveSelf);
        AssertNear(new Vector3(3, 2, 0), copy.position);
        AssertNear(45f, copy.rotation);
        Assert.Equal(new Vector3(2, 2, 1), copy.localScale);

        Assert.NotSame(wiring, w);
        // A reference to something inside the template must lead to its counterpart in the copy,
        // or the copy's script would act on the template. The oven lies outside the tree and stays
        // the same object.
        Assert.Same(copy.FindChild("cherry"), w.topping);
        Assert.Same(copy.FindChild("icing")!.GetComponent<SpriteRenderer>(), w.icing);
        Assert.Same(copy, w.self);
        Assert.Same(outside, w.outside);
        Assert.Equal("lemon", w.flavour);
        Assert.Equal(new Color4(1, 0.5f, 0.5f), w.icing!.color);
        Assert.Equal("cake/icing", w.icing.sprite);

        Assert.NotSame(wiring.layers, w.layers);
        Assert.Equal(new[] { copy.FindChild("cherry"), copy.FindChild("icing"), outside }, w.layers);
        Assert.NotSame(wiring.parts, w.parts);
        Assert.Equal(new[] { copy.FindChild("icing"), outside }, w.parts);
        // Adding to the copy's list must leave the template's list alone, which fails if the two
        // share one list.
        w.numbers.Add(3);
        Assert.Equal(new[] { 1, 2 }, wiring.numbers);

        // The template itself is untouched and never came alive.
        Assert.Same(template.FindChild("cherry"), wiring.topping);
        Assert.Equal(0, wiring.awakes);
        // No frame has been run in this test, so the copy must have woken within Instantiate
        // itself.
        Assert.Equal(1, w.awakes);
        Assert.False(template.IsLive);
        Assert.True(copy.IsLive);
    }

    [Fact]
    public void Instantiate_under_a_parent_places_the_copy_at_the_world_pose_and_copies_are_independent()
    {
        var host = Host();
        var (template, _, _) = CakeTemplate(host);
        var tray = Obj("tray", pos: new(10, 0, 0), rot: 90, scale: new(2, 2, 1));
        host.Runtime.Objects.Attach(tray);

        // The pose given is a world pose even under a parent. The offset (-6, 5) from the tray
        // turns back to (5, 6) and halves to a local (2.5, 3), with a local turn of 30 - 90 = -60.
        var a = host.Runtime.Instantiate(template, new Vector3(4, 5, 0), 30, tray);
        // Copies a live object that has a parent. With no parent passed, the new copy becomes a
        // root and does not join a on the tray.
        var b = host.Runtime.Instantiate(a, new Vector3(-1, 0, 0));
        host.Step();

        Assert.Same(tray, a.Parent);
        AssertNear(new Vector3(4, 5, 0), a.position);
        AssertNear(30f, a.rotation);
        AssertNear(new Vector3(4, 5, 0), a.GetComponent<Wiring>()!.seenInStart);
        // References must point into b itself, not into a, from which it was copied.
        Assert.Same(b.FindChild("cherry"), b.GetComponent<Wiring>()!.topping);
        Assert.Null(b.Parent);
        b.FindChild("cherry")!.localPosition = new Vector3(0, 9, 0);
        Assert.Equal(new Vector3(0, 1, 0), a.FindChild("cherry")!.localPosition);
    }
}
