using System.Numerics;
using System.Text.Json.Nodes;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Baking;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>Where the baking stage is, as its state table names it.</summary>
public enum BakingPhase
{
    /// <summary>
    /// The names follow the order of play. NextPanArriving and RidingOut are moments with the belt
    /// moving, where GoTo has carried only the first pan; Done is where GoTo ends when no earlier
    /// phase made it return.
    /// </summary>
    Arriving, DoorClosedRaw, DoorOpenRaw, NextPanArriving, OvenLoaded, Ready, Baking, BakeDone,
    BakedDoorClosed, Unloading, RidingOut, Done,
}

/// <summary>The shipped baking scene on a headless host, with the stage's items at hand and its steps as gestures.</summary>
public sealed class BakingScene : StageFixture<BakingScript>
{
    public const int SceneNumber = 5;

    /// <summary>The pans of the chosen mold, in child order.</summary>
    public IReadOnlyList<SceneObject> Pans { get; }
    /// <summary>The pans of the other mold, which never come in.</summary>
    public IReadOnlyList<SceneObject> OtherPans { get; }
    /// <summary>
    /// A copy in the stage's starting order. The stage takes each filled slot out of moldArea, so
    /// only this list can still tell where pan i was meant to go.
    /// </summary>
    public IReadOnlyList<SceneObject> Slots { get; }
    /// <summary>The seven hints, I0 to I6.</summary>
    public IReadOnlyList<SceneObject> Hints { get; }

    public SceneObject ClosedDoor => Stage.closeDoor!;
    public SceneObject OpenDoor => Stage.openDoor!;
    public SceneObject OnSwitch => Stage.startButton!;
    public SceneObject OffSwitch => Stage.stopButton!;
    public SceneObject Grill => Stage.grill!;
    public SceneObject Placement => Stage.mouldPlacement!;
    public SceneObject DarkWindow => Stage.blackBG!;
    public SceneObject Heat => Stage.heat!;

    /// <summary>Opens the scene with a mold chosen before its first frame; <paramref name="beforeFirstFrame"/> may rearrange it.</summary>
    public BakingScene(int mold = 0, Action<Runtime>? beforeFirstFrame = null)
        : base(SceneNumber, mold, beforeFirstFrame)
    {
        // These lists are read once the base has opened the scene, so they already reflect what
        // beforeFirstFrame removed. ToList matters for the slots and hints, because the stage
        // shortens or empties its own lists during play.
        Pans = Stage.panSet[mold].Children.ToList();
        // There are two pan sets, so 1 - mold picks the other one: mold 0 gives set 1 and mold 1
        // gives set 0. Any other mold number has no partner here.
        OtherPans = Stage.panSet[1 - mold].Children.ToList();
        Slots = Stage.moldArea.ToList();
        Hints = Stage.indicators.ToList();
    }

    /// <summary>
    /// Fails the test with the given words when the condition does not come true within the time
    /// limit, so a stalled stage is reported by the step it was stuck before.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, float seconds = 10) =>
        Assert.True(Host.RunUntil(condition, seconds), $"the stage never got to: {what}");

    /// <summary>Input open again after a step's tweens.</summary>
    public void Settle(string what) => WaitUntil(() => !Stage.stop, what);

    /// <summary>
    /// Replays the stage from its start and returns as soon as the wanted phase is reached, so it
    /// must be called once, on a fresh scene. For OvenLoaded, for instance, it waits for the first
    /// pan, opens the door, carries every pan to the grill and returns before the door is closed
    /// again.
    /// </summary>
    public void GoTo(BakingPhase phase)
    {
        if (phase == BakingPhase.Arriving) return;
        // Both parts are needed: openOvenDoor says which press comes next, and stop says whether
        // the stage takes input at all.
        WaitUntil(() => Stage.openOvenDoor && !Stage.stop, "the first pan at the oven");
        if (phase == BakingPhase.DoorClosedRaw) return;
        Click(ClosedDoor);
        if (phase == BakingPhase.DoorOpenRaw) return;
        if (phase == BakingPhase.NextPanArriving)
        {
            Carry(Pans[0], Grill);
            // Returns while the belt is still turning, which is the point of this phase; settling
            // here would skip past it.
            WaitUntil(() => Stage.rotateWheel, "the belt bringing the next pan");
            return;
        }
        foreach (var p in Pans)
        {
            Carry(p, Grill);
            // Input opens again only after the next pan has ridden in, so the following turn of
            // the loop finds its pan waiting at the oven.
            Settle("the pan in its slot");
        }
        if (phase == BakingPhase.OvenLoaded) return;
        Click(OpenDoor);
        if (phase == BakingPhase.Ready) return;
        Click(OnSwitch);
        if (phase == BakingPhase.Baking) return;
        // The limit follows the stage's own cooking time with a second to spare, so a longer bake
        // in the scene does not break the walk.
        WaitUntil(() => Stage.pressOffButton, "the cakes baked", Stage.cookingTime + 1);
        if (phase == BakingPhase.BakeDone) return;
        Click(OffSwitch);
        if (phase == BakingPhase.BakedDoorClosed) return;
        Click(ClosedDoor);
        if (phase == BakingPhase.Unloading) return;
        if (phase == BakingPhase.RidingOut)
        {
            // Takes the first pan, which leaves the last one in its slot for the presses tried in
            // this phase.
            Carry(Pans[0], Placement);
            WaitUntil(() => Stage.rotateWheel, "the belt taking the pan");
            return;
        }
        foreach (var p in Pans)
        {
            Carry(p, Placement);
            // Waits for the pan to leave the list and not for Settle, because after the last pan
            // the stage has ended and stop stays true, so Settle would time out.
            WaitUntil(() => !Stage.pan.Contains(p), "the pan gone");
        }
    }

    public static Animator Idle(SceneObject pan) => pan.GetComponent<Animator>()!;
    /// <summary>
    /// The pan's child order carries meaning: child 0 is the raw batter, child 1 the baked sponge,
    /// and the sponge's own children are its crust. Reordering them in the scene breaks these
    /// helpers.
    /// </summary>
    public static SceneObject Raw(SceneObject pan) => pan.Children[0];
    public static SpriteRenderer Baked(SceneObject pan) => pan.Children[1].GetComponent<SpriteRenderer>()!;
    /// <summary>The crust and gloss over the baked sponge.</summary>
    public static IEnumerable<SpriteRenderer> Crust(SceneObject pan) => pan.Children[1].Children.Select(c => c.GetComponent<SpriteRenderer>()!);
    /// <summary>
    /// Inactive children count too, so the layer checks also cover the raw batter that is hidden
    /// once the cakes are baked.
    /// </summary>
    public static IEnumerable<SpriteRenderer> Sprites(SceneObject pan) => pan.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    /// <summary>
    /// Reads the fixture's own list, so hints can still be checked after the stage has emptied its
    /// indicators at the end.
    /// </summary>
    public IEnumerable<string> ShownHints => Hints.Where(h => h.ActiveSelf).Select(h => h.name);

    /// <summary>What a press could change, as one line to compare.</summary>
    public string Snapshot() =>
        $"stop={Stage.stop} drag={Stage.dragItem} open={Stage.openOvenDoor} close={Stage.closeOvenDoor} " +
        $"on={Stage.pressOnButton} off={Stage.pressOffButton} cooked={Stage.cooked} held={Stage.selectedItem?.Path} " +
        $"hints={Stage.indicators.Count}:[{string.Join(",", ShownHints)}] doors={ClosedDoor.ActiveSelf}/{OpenDoor.ActiveSelf} " +
        $"dark={DarkWindow.ActiveSelf} switches={Idle(OnSwitch).enabled}/{Idle(OffSwitch).enabled} " +
        $"pans=[{string.Join(",", Stage.pan.Select(p => p.Path))}] idle=[{string.Join(",", Pans.Select(p => Idle(p).enabled))}]";
}

public class BakingTests
{
    /// <summary>
    /// Tolerance for things at rest. Where a pan may be anywhere in its bob, the checks allow Bob
    /// instead.
    /// </summary>
    private const float Near = 1e-3f;
    /// <summary>How far a pan's idle bob lifts it.</summary>
    private const float Bob = 0.13f;

    private static void AssertNear(Vector3 expected, Vector3 actual, float within = Near) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, found {actual}");

    /// <summary>
    /// A stopped belt means three things at once: the flag is down, the belt's animation is off,
    /// and every wheel has exactly zero spin. Checking the flag alone would miss a wheel left
    /// turning.
    /// </summary>
    private static void AssertConveyorStill(BakingScene s)
    {
        Assert.False(s.Stage.rotateWheel);
        Assert.False(s.Stage.conveyerLine!.GetComponent<Animator>()!.enabled);
        Assert.All(s.Stage.wheels, w => Assert.Equal(0f, w.GetComponent<PhysicsBody>()!.angularVelocity));
    }

    /// <summary>
    /// Walks the steps by hand, with GoTo used only for the first wait, so the state can be checked
    /// between every two gestures. It runs once per mold, since each set has its own pans.
    /// </summary>
    [Theory]
    [InlineData(0, "baking/pan_square")]
    [InlineData(1, "baking/pan_circle")]
    public void The_chosen_pans_go_in_raw_bake_and_ride_out_baked(int mold, string panSprite)
    {
        var s = new BakingScene(mold);
        var pans = s.Pans;
        // Three pans give the loops below a first, a middle and a last one, which the stage treats
        // differently.
        Assert.True(pans.Count >= 3);
        Assert.All(pans, p => Assert.Equal(panSprite, p.GetComponent<SpriteRenderer>()!.sprite));
        // Taken before anything is played, to compare at the end without tolerance: the other set
        // must not have moved at all.
        var othersHome = s.OtherPans.Select(p => p.position).ToList();
        // The ride in changes only X, so the height read now is the height expected of every pan
        // that stops at the oven.
        float beltY = pans[0].position.Y;

        // Arriving: the belt runs and the first pan rides in; nothing can be pressed.
        Assert.Equal(pans, s.Stage.pan);
        Assert.True(s.Stage.stop);
        Assert.True(s.Stage.rotateWheel);
        Assert.True(s.Stage.conveyerLine!.GetComponent<Animator>()!.enabled);
        Assert.Equal("shared/conveyor_loop", s.Loop);
        Assert.Empty(s.ShownHints);

        // Door closed, raw: the pan waits at the oven, still; the door hint shows. The oven is cold
        // and no guide shows while nothing is carried.
        s.GoTo(BakingPhase.DoorClosedRaw);
        Assert.False(s.Heat.ActiveInHierarchy);
        var shown = new List<SpriteRenderer>();
        s.Runtime.Objects.FindAll(shown);
        // The word "or" joins the two sprite names into one pattern, so the active check applies
        // to both of them.
        Assert.DoesNotContain(shown, r => r.gameObject.ActiveInHierarchy && r.sprite is "baking/slot" or "baking/placement");
        AssertNear(new Vector3(BakingScript.ArrivalX, beltY, 0), pans[0].position);
        AssertConveyorStill(s);
        Assert.Null(s.Loop);
        Assert.Equal(new[] { "OpenDoor" }, s.ShownHints);
        Assert.All(pans, p => Assert.False(BakingScene.Idle(p).enabled));

        // Door open, raw: only the pan at the front bobs.
        s.Click(s.ClosedDoor);
        Assert.False(s.ClosedDoor.ActiveSelf);
        Assert.True(s.OpenDoor.ActiveSelf);
        Assert.True(s.Stage.dragItem);
        Assert.False(s.Stage.stop);
        Assert.Empty(s.ShownHints);
        // The grill hint is already the current one but stays hidden; it shows only while a pan is
        // carried, as the checks inside Carry below confirm.
        Assert.Same(s.Hints[1], s.Stage.CurrentIndicator);
        // Builds the expected row from the index, so with three pans it is true, false, false.
        Assert.Equal(pans.Select((p, i) => i == 0), pans.Select(p => BakingScene.Idle(p).enabled));

        // Each raw pan into the next slot; the belt brings the next one.
        for (int i = 0; i < pans.Count; i++)
        {
            var pan = pans[i];
            // The checks passed to Carry run while the pan is in hand, before it is let go. That
            // is the only time the hint shows and the pan's sprites are on the drag layer.
            s.Carry(pan, s.Grill, () =>
            {
                Assert.Equal(new[] { "Grill" }, s.ShownHints);
                // The ring, the hand and the dashed spot wait on the free slot this pan goes to.
                AssertNear(s.Slots[i].position, s.Hints[1].position);
                Assert.False(BakingScene.Idle(pan).enabled);
                Assert.All(BakingScene.Sprites(pan), r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
            });
            Assert.Empty(s.ShownHints);
            s.Settle("the pan in its slot");

            AssertNear(s.Slots[i].position, pan.position);
            Assert.All(BakingScene.Sprites(pan), r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));
            // The finishing effect is moved to each pan as it lands, so its position tells which
            // pan it last played for.
            AssertNear(pan.position, s.Stage.completePS!.gameObject.position);
            // Each placed pan uses up one slot: with three slots, 2, 1 and then 0 are left.
            Assert.Equal(s.Slots.Count - i - 1, s.Stage.moldArea.Count);
            AssertConveyorStill(s);
            // After the last pan nothing follows on the belt; the list is filled again instead,
            // which is checked after the loop.
            if (i + 1 < pans.Count)
            {
                Assert.Equal(pans.Skip(i + 1), s.Stage.pan);
                AssertNear(new Vector3(BakingScript.ArrivalX, beltY, 0), pans[i + 1].position);
                Assert.True(BakingScene.Idle(pans[i + 1]).enabled);
                Assert.True(s.Stage.dragItem);
            }
        }

        // Oven loaded: every pan listed again, in child order; the hint points at the open door.
        Assert.Equal(pans, s.Stage.pan);
        Assert.False(s.Stage.dragItem);
        Assert.True(s.Stage.closeOvenDoor);
        Assert.Equal(new[] { "CloseDoor" }, s.ShownHints);

        // Ready.
        s.Click(s.OpenDoor);
        Assert.True(s.ClosedDoor.ActiveSelf);
        Assert.False(s.OpenDoor.ActiveSelf);
        Assert.True(s.DarkWindow.ActiveInHierarchy);
        Assert.True(s.Stage.pressOnButton);
        Assert.Equal(new[] { "OnSwitch" }, s.ShownHints);

        // Baking: the window lights up, the oven hums, the cakes brown; nothing else can be pressed.
        s.Click(s.OnSwitch);
        Assert.True(BakingScene.Idle(s.OnSwitch).enabled);
        Assert.False(s.DarkWindow.ActiveSelf);
        Assert.True(s.Heat.ActiveInHierarchy);
        Assert.Equal("baking/oven_hum_loop", s.Loop);
        Assert.True(s.Stage.stop);
        Assert.Empty(s.ShownHints);
        // Halfway through, the sponge must be partly faded in while the batter still shows beneath
        // it. The wide band of 0.2 to 0.8 proves the fade is under way without fixing its curve.
        s.Host.RunFor(s.Stage.cookingTime / 2);
        Assert.All(pans, p => Assert.InRange(BakingScene.Baked(p).color.a, 0.2f, 0.8f));
        Assert.All(pans, p => Assert.True(BakingScene.Raw(p).ActiveSelf));

        // Bake done: the batter is gone under the cakes, stars at the grill, the oven still hums.
        s.WaitUntil(() => s.Stage.pressOffButton, "the cakes baked", s.Stage.cookingTime);
        Assert.All(pans, p => Assert.Equal(1f, BakingScene.Baked(p).color.a));
        // Assert.Single both checks that a pan has exactly one crust sprite and hands it over for
        // the check of its alpha.
        Assert.All(pans, p => Assert.Equal(1f, Assert.Single(BakingScene.Crust(p)).color.a));
        Assert.True(s.Heat.ActiveInHierarchy);
        Assert.All(pans, p => Assert.False(BakingScene.Raw(p).ActiveSelf));
        AssertNear(s.Grill.position, s.Stage.completePS!.gameObject.position);
        Assert.Equal("baking/oven_hum_loop", s.Loop);
        Assert.Equal(new[] { "OffSwitch" }, s.ShownHints);
        Assert.False(s.Stage.stop);

        // Baked, door closed: the oven goes dark and quiet, the cakes steam.
        s.Click(s.OffSwitch);
        Assert.True(BakingScene.Idle(s.OffSwitch).enabled);
        Assert.True(s.DarkWindow.ActiveSelf);
        Assert.False(s.Heat.ActiveInHierarchy);
        Assert.Null(s.Loop);
        Assert.True(s.Stage.cooked);
        Assert.True(s.Stage.openOvenDoor);
        // Passing true includes effects on inactive children, so a steam effect left switched off
        // would be found and fail.
        Assert.All(pans, p => Assert.All(p.GetComponentsInChildren<ParticleEffect>(true), ps => Assert.True(ps.isPlaying)));
        Assert.Equal(new[] { "OpenDoorAgain" }, s.ShownHints);

        // Unloading: every pan bobs; each is carried to the spot and rides out to the right, last one first.
        s.Click(s.ClosedDoor);
        Assert.True(s.OpenDoor.ActiveSelf);
        Assert.All(pans, p => Assert.True(BakingScene.Idle(p).enabled));
        // GoTo unloads from the first pan; going backwards here shows that the order of unloading
        // is free.
        var order = pans.Reverse().ToList();
        for (int i = 0; i < order.Count; i++)
        {
            var pan = order[i];
            s.Carry(pan, s.Placement, () =>
            {
                Assert.Equal(new[] { "Placement" }, s.ShownHints);
                // Taking one pan stills all of them, not just the one in hand.
                Assert.All(pans, p => Assert.False(BakingScene.Idle(p).enabled));
            });
            s.WaitUntil(() => s.Stage.rotateWheel, "the pan on the spot");
            AssertNear(s.Placement.position, pan.position, Bob); // its bob, stopped when it was taken, rides along
            AssertNear(pan.position, s.Stage.completePS!.gameObject.position);
            Assert.Equal("shared/conveyor_loop", s.Loop);
            // The pan leaves the list only when its ride is over, so its resting place can be
            // checked right after.
            s.WaitUntil(() => !s.Stage.pan.Contains(pan), "the pan gone");
            AssertNear(new Vector3(BakingScript.LeaveX, s.Placement.position.Y, 0), pan.position, Bob);
            // Unlike a raw pan in its slot, a baked one is never put back on the default layer; it
            // rides out on the drag layer.
            Assert.All(BakingScene.Sprites(pan), r => Assert.Equal(SpriteRenderer.DragLayer, r.sortingLayerName));
            AssertConveyorStill(s);
            if (i + 1 < order.Count)
            {
                Assert.False(s.Stage.stop);
                // While pans remain, input opens again and those still in the oven go back to
                // bobbing. After the last one the stage ends instead.
                Assert.All(s.Stage.pan, p => Assert.True(BakingScene.Idle(p).enabled));
            }
        }

        // Done: the door shuts on the empty oven and the stage celebrates.
        Assert.True(s.Stage.StageEnded);
        Assert.True(s.Stage.stop);
        Assert.True(s.ClosedDoor.ActiveSelf);
        Assert.False(s.OpenDoor.ActiveSelf);
        Assert.Empty(s.Stage.indicators);
        Assert.Empty(s.ShownHints);
        Assert.True(s.Stage.endPS!.isPlaying);
        Assert.Equal(othersHome, s.OtherPans.Select(p => p.position));
        s.WaitUntil(() => s.Stage.button!.ActiveSelf, "the next button", 2);

        // The full run of one-shot sounds in order. For three pans that is 1 for the door, 6 for
        // loading, 5 for the bake, 6 for unloading and 2 at the end, 20 in all, followed by one
        // cheer.
        var carry = new[] { "pop", "shared/complete" };
        var expected = new List<string?> { "baking/door_open" };
        foreach (var _ in pans) expected.AddRange(carry);
        expected.AddRange(new[] { "baking/door_close", "baking/switch", "shared/complete", "baking/switch", "baking/door_open" });
        foreach (var _ in pans) expected.AddRange(carry);
        expected.AddRange(new[] { "baking/door_close", "shared/fanfare" });
        var played = s.OneShots;
        // The cheer may be any from the sound manager's list, so the fixed part is compared first,
        // then the count, then the last sound on its own.
        Assert.Equal(expected, played.Take(expected.Count));
        Assert.Equal(expected.Count + 1, played.Count);
        Assert.Contains(played[^1], SoundManager.instance.arrayOfCheerUps.Select(c => c.id));
    }

    public static TheoryData<BakingPhase, string[]> Answers => new()
    {
        // where the oven is, what can be touched then (nothing while a pan rides, slides or bakes)
        { BakingPhase.Arriving, new string[0] },
        { BakingPhase.DoorClosedRaw, new[] { "Tap DoorClosed" } },
        { BakingPhase.DoorOpenRaw, new[] { "Drag Pan1 -> Grill" } },
        { BakingPhase.NextPanArriving, new string[0] },
        { BakingPhase.OvenLoaded, new[] { "Tap DoorOpen" } },
        { BakingPhase.Ready, new[] { "Tap OnSwitch" } },
        { BakingPhase.Baking, new string[0] },
        { BakingPhase.BakeDone, new[] { "Tap OffSwitch" } },
        { BakingPhase.BakedDoorClosed, new[] { "Tap DoorClosed" } },
        { BakingPhase.Unloading, new[] { "Drag Pan1 -> Placement", "Drag Pan2 -> Placement", "Drag Pan3 -> Placement" } },
        { BakingPhase.RidingOut, new string[0] },
        { BakingPhase.Done, new string[0] },
    };

    [Theory, MemberData(nameof(Answers))]
    public void Each_step_is_the_oven_s_own_and_says_what_can_be_touched(BakingPhase phase, string[] expected)
    {
        var s = new BakingScene();
        s.GoTo(phase);
        Assert.Equal(phase.ToString(), s.Stage.Step.ToString());
        Assert.Equal(expected, WhatNowAnswer.Of(s.Runtime));
    }

    [Fact]
    public void A_pan_held_is_carried_to_its_target_and_the_next_button_is_touched_once_it_shows()
    {
        var s = new BakingScene();
        s.GoTo(BakingPhase.DoorOpenRaw);
        // Held, even with no finger down after a tap too quick for a frame, the pan still goes to the grill.
        s.Host.PressAt(BakingScene.Centre(s.Pans[0]));
        s.Host.ReleaseAt(BakingScene.Centre(s.Pans[0]));
        s.Host.Step();
        Assert.Same(s.Pans[0], s.Stage.selectedItem);
        Assert.Equal(new[] { "Drag Pan1 -> Grill" }, WhatNowAnswer.Of(s.Runtime));
        // Dropped, it slides into its slot: nothing can be touched until the next pan is in.
        s.Carry(s.Pans[0], s.Grill);
        Assert.Empty(WhatNowAnswer.Of(s.Runtime));

        var done = new BakingScene();
        done.GoTo(BakingPhase.Done);
        done.WaitUntil(() => done.Stage.button!.ActiveInHierarchy, "the next button", 2);
        Assert.Equal(new[] { "Tap NextButton" }, WhatNowAnswer.Of(done.Runtime));
    }

    /// <summary>
    /// The last pan rides out of view, so the stage ends on a row of the finished cakes: hidden (and not
    /// in the way of a press) while the child bakes, then each on its spot in its tin's colour, baked
    /// through in the chosen cake's colour and the chosen shape, before the next button comes.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    public void The_stage_ends_on_a_row_of_the_finished_cakes(int mold, int cakeType)
    {
        var s = new BakingScene(mold, _ => GameManager.cakeSelected = cakeType);
        var row = s.Stage.FinishedRow;
        Assert.Equal(s.Pans.Count, row.Count);
        Assert.All(row, c => Assert.False(c.ActiveInHierarchy));
        Assert.All(row, c => Assert.False(c.GetComponent<BoxCollider>()!.enabled));

        s.GoTo(BakingPhase.Done);
        Assert.False(s.Stage.button!.ActiveSelf);

        var batter = CakeTypes.BatterColor(cakeType);
        var tin = s.Pans[0].GetComponent<SpriteRenderer>()!.sprite;
        for (int i = 0; i < row.Count; i++)
        {
            var cake = row[i];
            Assert.True(cake.ActiveInHierarchy, $"cake {i} shown");
            Assert.True(BakingScene.Idle(cake).enabled, $"cake {i} bobs");
            AssertNear(s.Stage.shownAt[i].position, cake.position);
            Assert.Equal(tin, cake.GetComponent<SpriteRenderer>()!.sprite);
            Assert.Equal(s.Stage.panColor[i].WithAlpha(1), cake.GetComponent<SpriteRenderer>()!.color.WithAlpha(1));
            Assert.False(BakingScene.Raw(cake).ActiveSelf);
            Assert.Equal(batter.WithAlpha(1), BakingScene.Baked(cake).color);
            Assert.All(BakingScene.Crust(cake), c => Assert.Equal(1f, c.color.a));
        }
        // The row stands clear of the oven's far side and of each other, all in the view.
        for (int i = 1; i < row.Count; i++) Assert.True(row[i].position.X - row[i - 1].position.X >= 2.3f);
        Assert.All(row, c => Assert.InRange(c.position.X, -7.5f, 4.5f));
    }

    /// <summary>
    /// Every press the oven can get, at every step: the one the step waits for is taken ("taken"); any
    /// other on a thing in view is answered with a wobble and a soft "not yet" and changes nothing
    /// ("not yet"). A thing out of view or hidden at that step is left out.
    /// </summary>
    public static TheoryData<BakingPhase, string, string> EveryPress()
    {
        var table = new (BakingPhase phase, string taken, string notYet)[]
        {
            (BakingPhase.Arriving, "", "closed door, on switch, off switch"),
            (BakingPhase.DoorClosedRaw, "closed door", "pan, on switch, off switch"),
            (BakingPhase.DoorOpenRaw, "pan", "on switch, off switch, open door, next pan"),
            (BakingPhase.NextPanArriving, "", "slotted pan, open door, on switch, off switch"),
            (BakingPhase.OvenLoaded, "open door", "slotted pan, on switch, off switch"),
            (BakingPhase.Ready, "on switch", "off switch, closed door"),
            (BakingPhase.Baking, "", "off switch, on switch, closed door"),
            (BakingPhase.BakeDone, "off switch", "on switch, closed door"),
            (BakingPhase.BakedDoorClosed, "closed door", "on switch, off switch"),
            (BakingPhase.Unloading, "pan", "open door, on switch, off switch"),
            (BakingPhase.RidingOut, "", "slotted pan, open door, on switch, off switch"),
            (BakingPhase.Done, "next", "closed door, on switch, off switch"),
        };
        var data = new TheoryData<BakingPhase, string, string>();
        foreach (var (phase, taken, notYet) in table)
        {
            if (taken != "") data.Add(phase, taken, "taken");
            foreach (var what in notYet.Split(", ")) data.Add(phase, what, "not yet");
        }
        return data;
    }

    [Theory, MemberData(nameof(EveryPress))]
    public void Every_press_at_every_step_is_taken_or_answered(BakingPhase phase, string what, string answer)
    {
        var s = new BakingScene();
        s.GoTo(phase);
        if (phase == BakingPhase.Arriving) s.Host.RunFor(0.6f); // the pan in view on its way
        if (phase == BakingPhase.Done) s.WaitUntil(() => s.Stage.button!.ActiveInHierarchy, "the next button", 2);
        s.Host.Step();
        var hint = IdleHint.Of(s.Runtime)!;
        s.Audio.ClearEvents();
        var before = s.Snapshot();

        if (what == "next")
        {
            s.Host.Click("NextButton");
            Assert.Equal(0, s.OneShots.Count(c => c == IdleHint.NotYetClip));
            int loads = s.Runtime.SceneLoadCount;
            s.Host.RunFor(2f);
            Assert.True(s.Runtime.SceneLoadCount > loads, "the next button did not lead on");
            return;
        }
        var target = what switch
        {
            "pan" => s.Stage.pan[0],
            "next pan" => s.Stage.pan[1],
            "slotted pan" => phase == BakingPhase.NextPanArriving ? s.Pans[0] : s.Pans[^1],
            "closed door" => s.ClosedDoor,
            "open door" => s.OpenDoor,
            "on switch" => s.OnSwitch,
            "off switch" => s.OffSwitch,
            _ => throw new ArgumentException(what),
        };
        if (what == "next pan") target.position = new Vector3(-7f, target.position.Y, 0); // in view, beside the front pan
        var at = BakingScene.Centre(target);
        Assert.True(target.ActiveInHierarchy, $"{phase}: the {what} is not shown");
        if (answer == "taken" && s.Stage.pan.Contains(target))
        {
            s.PressAt(at);
            Assert.Same(target, s.Stage.selectedItem);
            Assert.Equal(0, s.OneShots.Count(c => c == IdleHint.NotYetClip));
            return;
        }
        s.Host.ClickWorld(at);

        int notYet = s.OneShots.Count(c => c == IdleHint.NotYetClip);
        if (answer == "taken")
        {
            Assert.True(s.Snapshot() != before, $"{phase}: a press on the {what} was not taken");
            Assert.Equal(0, notYet);
            return;
        }
        Assert.True(s.Snapshot() == before, $"{phase}: a press on the {what} changed the stage:\n{before}\n{s.Snapshot()}");
        Assert.True(notYet == 1, $"{phase}: a press on the {what} got {notYet} \"not yet\"");
        Assert.True(hint.Wobbling != null && IsOrHolds(target, hint.Wobbling), $"{phase}: the {what} did not wobble (wobbling: {hint.Wobbling?.Path ?? "nothing"})");
        Assert.DoesNotContain(s.OneShots, c => c != null && c.StartsWith("baking/", StringComparison.Ordinal));
    }

    private static bool IsOrHolds(SceneObject thing, SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent) if (ReferenceEquals(o, thing)) return true;
        return false;
    }

    /// <summary>
    /// The off switch pressed at any moment while the cakes brown, on its middle or on its lower edge
    /// (where the door's top edge lies under it), is answered with its own wobble, not the door's.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(3.5f, 0f)]
    [InlineData(3.5f, -0.58f)]
    [InlineData(3.9f, -0.58f)]
    public void The_off_switch_pressed_while_the_cakes_brown_is_answered(float after, float below)
    {
        var s = new BakingScene();
        s.GoTo(BakingPhase.Baking);
        s.Host.RunFor(after);
        s.Audio.ClearEvents();
        var at = BakingScene.Centre(s.OffSwitch) + new Vector3(0, below, 0);
        Assert.True(s.ClosedDoor.GetComponent<BoxCollider>()!.OverlapPoint(at) == (below != 0));
        s.Host.ClickWorld(at);
        Assert.False(s.Stage.cooked);
        Assert.True(s.OneShots.Count(c => c == IdleHint.NotYetClip) == 1, $"{after} s into the bake: the off switch was not answered");
        Assert.Same(s.OffSwitch, IdleHint.Of(s.Runtime)!.Wobbling);
    }

    /// <summary>
    /// Each row names a phase, the flag it waits on with its target, and a second flag to raise as
    /// well. In OvenLoaded, closeOvenDoor is up and pressOnButton is added: the switch must do
    /// nothing and the open door must still work.
    /// </summary>
    [Theory]
    [InlineData(BakingPhase.DoorOpenRaw, "dragItem", "pan", "closeOvenDoor", "open door")]
    [InlineData(BakingPhase.DoorClosedRaw, "openOvenDoor", "closed door", "dragItem", "pan")]
    [InlineData(BakingPhase.OvenLoaded, "closeOvenDoor", "open door", "pressOnButton", "on switch")]
    [InlineData(BakingPhase.Ready, "pressOnButton", "on switch", "pressOffButton", "off switch")]
    public void When_two_steps_are_awaited_only_the_first_one_is_tried(BakingPhase phase, string first, string firstTarget, string second, string secondTarget)
    {
        var s = new BakingScene();
        s.GoTo(phase);
        // The flag is found by name through reflection, so it must stay a public field. Renaming
        // it would not stop the build but would fail here at run time.
        typeof(BakingScript).GetField(second)!.SetValue(s.Stage, true);
        SceneObject Target(string what) => what switch
        {
            "pan" => s.Stage.pan[0],
            "closed door" => s.ClosedDoor,
            "open door" => s.OpenDoor,
            "on switch" => s.OnSwitch,
            "off switch" => s.OffSwitch,
            _ => throw new ArgumentException(what),
        };
        // Taken after the extra flag is raised, so that flag is part of both sides of the
        // comparison.
        var before = s.Snapshot();

        // The later step's target only moves the pointer.
        s.PressAt(BakingScene.Centre(Target(secondTarget)));
        Assert.Equal(before, s.Snapshot());

        // The earlier one's acts.
        s.ReleaseAt(BakingScene.Centre(Target(secondTarget)));
        s.PressAt(BakingScene.Centre(Target(firstTarget)));
        Assert.NotEqual(before, s.Snapshot());
        // A door or switch step lowers its flag as soon as it is pressed. For a drag, the sign
        // that the step was taken is the pan being held.
        if (first != "dragItem") Assert.False((bool)typeof(BakingScript).GetField(first)!.GetValue(s.Stage)!);
        else Assert.Same(s.Pans[0], s.Stage.selectedItem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pan_let_go_short_of_its_target_goes_back_and_every_pan_bobs_again(bool baked)
    {
        var s = new BakingScene();
        s.GoTo(baked ? BakingPhase.Unloading : BakingPhase.DoorOpenRaw);
        // Raw, only the front pan can be taken; baked, the second is used to show that a pan other
        // than the first goes back too.
        var pan = baked ? s.Pans[1] : s.Pans[0];
        var home = pan.position;
        // The loop is silent in both phases, so it is started by hand. Only then does the check
        // for no loop below show that letting go stops it.
        SoundManager.instance.PlayLoop(s.Stage.conveyerSound);

        s.CarryAndLetGo(pan, baked ? new Vector3(-1f, 3.5f, 0) : new Vector3(-4.5f, 2.5f, 0));

        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Stage.stop);
        // The stage remembers where the pan was when it was taken, and that must match exactly,
        // while the pan itself may already have bobbed away from it.
        Assert.Equal(home, s.Stage.previousPosition);
        AssertNear(home, pan.position, Bob); // back, and bobbing again from there
        Assert.All(BakingScene.Sprites(pan), r => Assert.Equal(SpriteRenderer.DefaultLayer, r.sortingLayerName));
        Assert.Empty(s.ShownHints);
        Assert.Null(s.Loop);
        // Before baking this wakes the pans still waiting off the belt too.
        Assert.Equal(s.Pans, s.Stage.pan);
        // In the raw case this differs from opening the door, which sets only the front pan
        // bobbing.
        Assert.All(s.Pans, p => Assert.True(BakingScene.Idle(p).enabled));

        // The same pan can be carried on at once.
        s.Carry(pan, baked ? s.Placement : s.Grill);
    }

    /// <summary>
    /// Covers a belt move that starts while a pan is partway up its bob. If the belt took that
    /// lifted height for the pan's own, the pan would end up off the belt's level.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bobbing_pan_the_belt_moves_stays_level_with_the_belt(bool baked)
    {
        var s = new BakingScene();
        s.GoTo(baked ? BakingPhase.Unloading : BakingPhase.DoorOpenRaw);
        float beltY = s.Pans[1].position.Y; // still waiting off the belt, not yet bobbing
        if (!baked)
        {
            // A drop-back wakes the pans waiting off the belt; let them bob up a little.
            s.CarryAndLetGo(s.Pans[0], new Vector3(-4.5f, 2.5f, 0));
            s.Host.RunFor(0.5f);
        }
        else s.Host.RunFor(0.5f);
        // The first pan is carried in both cases, but the belt then moves different ones: baked,
        // it takes that same pan away; raw, it brings in the next.
        var moved = baked ? s.Pans[0] : s.Pans[1];

        s.Carry(s.Pans[0], baked ? s.Placement : s.Grill);
        // Waiting for the start comes first, because the belt is also still before it moves and a
        // wait for the stop alone could pass at once.
        s.WaitUntil(() => s.Stage.rotateWheel, "the belt moving");
        s.WaitUntil(() => !s.Stage.rotateWheel, "the belt stopped");

        // Starting its bob over puts the pan on its resting pose.
        BakingScene.Idle(moved).Play("idle");
        // With the bob at its start there is no lift left to allow for, so the height is compared
        // to three decimals and not within Bob.
        Assert.Equal(baked ? s.Placement.position.Y : beltY, moved.position.Y, 3);
    }

    [Fact]
    public void Before_baking_only_the_front_pan_can_be_taken()
    {
        var s = new BakingScene();
        s.GoTo(BakingPhase.DoorOpenRaw);
        var next = s.Pans[1];
        // Brought beside the front pan so that the press lands on it; its refusal then comes from
        // the rule and not from being out of reach.
        next.position = new Vector3(-7f, next.position.Y, 0);

        s.PressAt(BakingScene.Centre(next));
        Assert.Null(s.Stage.selectedItem);
        Assert.False(s.Stage.stop);
        s.ReleaseAt(BakingScene.Centre(next));

        s.PressAt(BakingScene.Centre(s.Pans[0]));
        Assert.Same(s.Pans[0], s.Stage.selectedItem);
        Assert.False(BakingScene.Idle(s.Pans[0]).enabled);
    }

    [Fact]
    public void After_baking_any_pan_can_be_taken_and_where_two_overlap_the_first_listed_wins()
    {
        var s = new BakingScene();
        s.GoTo(BakingPhase.Unloading);
        var (first, second, third) = (s.Pans[0], s.Pans[1], s.Pans[2]);

        // Starts with the last listed pan, the one that a rule favouring the front would refuse.
        s.PressAt(BakingScene.Centre(third));
        Assert.Same(third, s.Stage.selectedItem);
        Assert.All(s.Pans, p => Assert.False(BakingScene.Idle(p).enabled));
        // Letting go without moving counts as a drop short of the target, so the pan goes back and
        // all of them bob again.
        s.ReleaseAt(BakingScene.Centre(third));
        Assert.All(s.Pans, p => Assert.True(BakingScene.Idle(p).enabled));

        // The second pan over the third, overlapping it by half: the second is listed first.
        second.position = third.position + new Vector3(-1f, 0.2f, 0);
        // The midpoint of the two centres lies inside both colliders, which the next line
        // confirms. Without that, the press could hit one pan only and prove nothing about order.
        var both = (BakingScene.Centre(second) + BakingScene.Centre(third)) / 2;
        Assert.True(second.GetComponent<BoxCollider>()!.OverlapPoint(both) && third.GetComponent<BoxCollider>()!.OverlapPoint(both));
        s.PressAt(both);
        Assert.Same(second, s.Stage.selectedItem);
        s.ReleaseAt(both);

        // With the first pan gone, the list still decides.
        s.Carry(first, s.Placement);
        s.WaitUntil(() => !s.Stage.pan.Contains(first), "the first pan gone");
        // The others keep their order when a pan leaves, so the second still comes before the
        // third and wins the same press.
        Assert.Equal(new[] { second, third }, s.Stage.pan);
        s.PressAt(both);
        Assert.Same(second, s.Stage.selectedItem);
    }

    [Fact]
    public void The_off_switch_wakes_only_when_the_first_cake_is_done()
    {
        var s = new BakingScene();
        s.GoTo(BakingPhase.Baking);
        var cake = BakingScene.Baked(s.Pans[0]);
        s.Audio.ClearEvents();

        // Pressed again and again while the cakes brown, it does nothing but answer "not yet".
        int presses = 0;
        while (!s.Stage.pressOffButton && presses < 1000)
        {
            Assert.True(cake.color.a < 1f || s.Runtime.Tweens.IsTweening(cake.gameObject));
            s.Click(s.OffSwitch);
            presses++;
            Assert.False(s.Stage.cooked);
            Assert.False(BakingScene.Idle(s.OffSwitch).enabled);
            Assert.False(s.DarkWindow.ActiveSelf);
        }
        Assert.True(presses > 10);

        // It woke with the fade complete; the bake is done once, though every cake finished.
        Assert.Equal(1f, cake.color.a);
        Assert.False(s.Runtime.Tweens.IsTweening(cake.gameObject));
        Assert.Equal(new[] { "shared/complete" }, s.OneShots.Where(c => c != IdleHint.NotYetClip));
        Assert.Contains(IdleHint.NotYetClip, s.OneShots);

        s.Click(s.OffSwitch);
        Assert.True(s.Stage.cooked);
        Assert.True(BakingScene.Idle(s.OffSwitch).enabled);
    }

    /// <summary>The shipped scene with only the first pan of the chosen set left in it.</summary>
    private static BakingScene OnePan(int mold) => new(mold, rt =>
    {
        var stage = rt.Objects.FindFirst<BakingScript>()!;
        // The children are copied to a list first, because detaching one changes the collection
        // being walked. It has to happen before the first frame, so that the stage starts with one
        // pan.
        foreach (var extra in stage.panSet[mold].Children.Skip(1).ToList()) extra.SetParent(null);
    });

    /// <summary>
    /// With a single pan the first is also the last, so placing it must skip the arrival of a next
    /// pan, and taking it out must lead straight to the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_one_pan_placing_it_loads_the_oven_and_taking_it_out_ends_the_stage(int mold)
    {
        var s = OnePan(mold);
        var pan = Assert.Single(s.Pans);
        s.GoTo(BakingPhase.DoorOpenRaw);

        s.Carry(pan, s.Grill);
        s.Settle("the pan in its slot");
        Assert.True(s.Stage.closeOvenDoor);
        Assert.False(s.Stage.dragItem);
        // The placed pan is listed again, as in a full load, since the baking and unloading steps
        // work from that list.
        Assert.Equal(new[] { pan }, s.Stage.pan);
        Assert.Equal(new[] { "CloseDoor" }, s.ShownHints);
        AssertConveyorStill(s);

        s.Click(s.OpenDoor);
        s.Click(s.OnSwitch);
        s.WaitUntil(() => s.Stage.pressOffButton, "the cake baked", s.Stage.cookingTime + 1);
        s.Click(s.OffSwitch);
        s.Click(s.ClosedDoor);
        s.Carry(pan, s.Placement);
        // Waits for the end flag itself, since no further pan comes to settle for.
        s.WaitUntil(() => s.Stage.StageEnded, "the end of the stage");
        Assert.Empty(s.Stage.pan);
        Assert.True(s.ClosedDoor.ActiveSelf);
        Assert.True(s.Stage.stop);
    }

    // ---- the scene's own checks ---------------------------------------------------------------------

    private static JsonObject Fields(JsonNode scene) => SpoiltScene.ScriptFields(scene, "Baking");

    /// <summary>One pan of a set made from its own copy of the set's template, spoilt; the other pans stay sound.</summary>
    private static void SpoilOnePan(JsonNode scene, string set, string template, Action<JsonObject> spoil)
    {
        var copy = scene["templates"]![template]!.DeepClone().AsObject();
        copy["name"] = "SpoiltPan";
        spoil(copy);
        scene["templates"]!["SpoiltPan"] = copy;
        // The shipped scene comes with its copies written out: the pan takes its parts from the new template.
        var pan = PanSet(scene, set)[1]!.AsObject();
        pan["template"] = "SpoiltPan";
        pan.Remove("components");
        pan.Remove("children");
    }

    /// <summary>
    /// Single throws unless exactly one set has this name, so a renamed set shows up here and not
    /// as a puzzling refusal.
    /// </summary>
    private static JsonArray PanSet(JsonNode scene, string set) =>
        SpoiltScene.Object(scene, "PanSets")["children"]!.AsArray().Single(o => (string?)o!["name"] == set)!["children"]!.AsArray();

    private static JsonArray OvenParts(JsonNode scene) => SpoiltScene.Object(scene, "Oven")["children"]!.AsArray();

    /// <summary>
    /// Each entry holds a change that breaks one rule and a piece of the message expected for it.
    /// Parts are removed by index, such as 1 for a pan's collider and 2 for its animation player,
    /// so reordering components in the scene changes what an entry breaks. A door without its
    /// "active" entry is shown, which gives the case with both doors.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> spoil, string expected)> Broken = new()
    {
        ["one pan set"] = (s => Fields(s)["panSet"] = new JsonArray("PanSets/Square"), "one pan set per mold shape"),
        ["six hints"] = (s => Fields(s)["indicators"]!.AsArray().RemoveAt(6), "expected 7 hints"),
        ["two slots for three square pans"] = (s =>
        {
            // Two slots are left for three square pans. The circle set loses a pan as well, so it
            // fits the two slots and only the square set breaks the rule.
            Fields(s)["moldArea"]!.AsArray().RemoveAt(2);
            PanSet(s, "Circle").RemoveAt(2);
        }, "expected a slot for every pan, found 2 slots for the 3 pans of 'PanSets/Square'"),
        ["no bake time"] = (s => Fields(s)["cookingTime"] = 0, "cookingTime"),
        ["a pan without its bob"] = (s => SpoilOnePan(s, "Square", "SquarePan", p => p["components"]!.AsArray().RemoveAt(2)),
            "pan 'PanSets/Square/Pan2': expected an animation player for its idle"),
        ["a pan without a collider"] = (s => SpoilOnePan(s, "Square", "SquarePan", p => p["components"]!.AsArray().RemoveAt(1)),
            "pan 'PanSets/Square/Pan2': expected a collider to take it by"),
        ["a cake that cannot fade"] = (s => SpoilOnePan(s, "Square", "SquarePan", p => p["children"]![1]!["components"] = new JsonArray()),
            "pan 'PanSets/Square/Pan2': its child 1 'Baked' needs a sprite renderer"),
        ["a pan without its batter"] = (s => SpoilOnePan(s, "Circle", "CirclePan", p =>
        {
            // Removed from the back, because taking out child 1 first would move child 2 down into
            // its place.
            var kids = p["children"]!.AsArray();
            kids.RemoveAt(2);
            kids.RemoveAt(1);
        }), "pan 'PanSets/Circle/Pan2': expected the raw batter as child 0"),
        ["a switch that cannot press"] = (s => OvenParts(s).First(o => (string?)o!["name"] == "OffSwitch")!["components"]!.AsArray().RemoveAt(2), "presses the switch"),
        ["both doors shown"] = (s => OvenParts(s).First(o => (string?)o!["name"] == "DoorOpen")!.AsObject().Remove("active"), "exactly one of the two doors"),
    };

    /// <summary>
    /// Only the names are passed on, since xUnit cannot serialize delegates; the test looks the
    /// change and the message up again. A new entry in Broken becomes a case by itself.
    /// </summary>
    public static TheoryData<string> BrokenWirings => new(Broken.Keys);

    [Theory, MemberData(nameof(BrokenWirings))]
    public void A_scene_that_breaks_the_ovens_rules_is_refused_at_load(string breakage)
    {
        var (spoil, expected) = Broken[breakage];
        // The script's name is passed along with the expected text, so the refusal is tied to the
        // baking stage's own check.
        SpoiltScene.AssertRefusedOnce(BakingScene.SceneNumber, spoil, expected, nameof(BakingScript));
    }

}
