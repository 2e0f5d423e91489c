using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Decoration;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>Every tap in the workshop gets an answer, and a spot of a row always gives the same topping.</summary>
public class DecorationTapTests
{
    private static void Tap(DecorationScene s, Vector3 world) => s.Host.TapScreen(s.Host.WorldToScreen(world));

    /// <summary>
    /// A child taps a machine of the coming row again and again, from the moment the cake sets off until
    /// one tap is taken: each tap is taken or answered with "not yet", never dropped, and the machine
    /// tapped first once the cake is on its way is the one that pours.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Taps_on_a_row_as_the_cake_comes_are_each_answered_and_the_first_one_pours(int mold)
    {
        var s = new DecorationScene(mold);
        var hint = IdleHint.Of(s.Runtime)!;
        var dropped = new List<string>();
        for (int row = 0; row < 4; row++)
        {
            if (row > 0) s.WaitUntil(() => s.Stage.Step == DecorationStep.Riding, "the pause after a layer");
            var target = s.Rows[row].Children[1];
            var spot = DecorationScene.Centre(target);
            for (int i = 0; i < 600; i++)
            {
                int before = hint.NotYetCount;
                var step = s.Stage.Step;
                Tap(s, DecorationScene.Centre(target));
                bool taken = s.Stage.chosenAhead >= 0 || s.Stage.Step == DecorationStep.Coating;
                if (taken) break;
                if (hint.NotYetCount == before) dropped.Add($"row {row}, tap {i} in {step}");
                s.Host.Step(2);
            }
            s.WaitUntil(() => s.Stage.Step == DecorationStep.Coating, "the pour");
            Assert.Same(target, s.Stage.tappedObject);
            // The machine still hangs where it was tapped.
            Assert.Equal(spot, DecorationScene.Centre(target));
        }
        // And the doll machines, as the camera pans to them.
        s.WaitUntil(() => s.Stage.Step == DecorationStep.Riding, "the pause after the chocolate");
        var bunny = s.Stage.dollMachine[1];
        for (int i = 0; i < 600 && !s.Stage.StageEnded; i++)
        {
            int before = hint.NotYetCount;
            var step = s.Stage.Step;
            Tap(s, DecorationScene.Centre(bunny));
            if (s.Stage.chosenAhead >= 0 || s.Stage.StageEnded) break;
            if (hint.NotYetCount == before) dropped.Add($"the dolls, tap {i} in {step}");
            s.Host.Step(2);
        }
        s.WaitUntil(() => s.Stage.StageEnded, "the doll on");
        Assert.Equal("decoration/doll_bunny", s.Stage.cake!.FindByPath("Doll/Layer")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.True(dropped.Count == 0, "taps with no answer: " + string.Join("; ", dropped));
    }

    /// <summary>On the opening ride the first row's open machines can be touched already, and a tap on one pours it the moment the cake stops.</summary>
    [Fact]
    public void A_machine_tapped_on_the_opening_ride_swells_and_pours_on_arrival()
    {
        var s = new DecorationScene(0);
        var hint = IdleHint.Of(s.Runtime)!;
        Assert.Equal(DecorationStep.OpeningRide, s.Stage.Step);
        Assert.Equal(new[] { "Tap creamVanilla", "Tap creamStrawberry" }, WhatNowAnswer.Of(s.Runtime));
        var pink = s.Machine("creamStrawberry");
        var rest = pink.localScale;
        s.Click(pink);
        Assert.Equal(0, hint.NotYetCount);
        Assert.Equal(1, s.Stage.chosenAhead);
        Assert.True(pink.localScale.X > rest.X);
        Assert.Empty(WhatNowAnswer.Of(s.Runtime));
        // A second tap while it waits changes nothing and is no "not yet".
        s.Click(s.Machine("creamVanilla"));
        Assert.Equal(1, s.Stage.chosenAhead);
        s.WaitUntil(() => s.Stage.Step == DecorationStep.Coating, "the pour");
        Assert.Same(pink, s.Stage.tappedObject);
        Assert.Equal(rest, pink.localScale);
        Assert.Equal("decoration/cream_square_strawberry", s.Stage.cake!.FindByPath("Cream/Layer")!.GetComponent<SpriteRenderer>()!.sprite);
    }

    /// <summary>The whole locked machine opens the video offer, not only its badge in the corner.</summary>
    [Theory]
    [InlineData(-0.5f, -0.6f)]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.55f, 0.85f)]
    public void A_tap_anywhere_on_a_locked_machine_opens_the_offer(float dx, float dy)
    {
        var s = new DecorationScene(0);
        s.WaitForRow();
        var locked = s.Machine("decorationCreamChocolate");
        Tap(s, locked.position + new Vector3(dx, dy, 0));
        s.Host.Step();
        Assert.True(s.Stage.videoAdPopUp!.ActiveInHierarchy, "the offer did not open");
        Assert.Equal(0, IdleHint.Of(s.Runtime)!.NotYetCount);
        Assert.Equal(DecorationStep.AtRow, s.Stage.Step);
    }
}

/// <summary>A locked machine the stage cannot take now answers "not yet", its collider being off while it is locked.</summary>
public class LockedMachineNotYetTests
{
    [Theory]
    // When, which locked machine.
    [InlineData("the opening ride", "decorationCreamChocolate")]
    [InlineData("the opening ride", "decorationSyrupPlum")]
    [InlineData("waiting at the cream row", "decorationSyrupPlum")]
    [InlineData("waiting at the syrup row", "decorationCreamChocolate")]
    public void A_tap_on_a_locked_machine_not_offered_now_is_answered_not_yet(string when, string name)
    {
        var s = new DecorationScene(0);
        var hint = IdleHint.Of(s.Runtime)!;
        if (when != "the opening ride") s.WaitForRow();
        if (when == "waiting at the syrup row")
        {
            s.Click(s.Stage.machine[0]);
            s.WaitUntil(() => s.Stage.Step == DecorationStep.AtRow && s.Stage.machineSet[0].name == DecorationScript.SyrupRow, "the syrup row");
        }
        var locked = s.Machine(name);
        s.Host.Audio!.ClearEvents();
        s.Host.TapScreen(s.Host.WorldToScreen(locked.position + new Vector3(-0.4f, -0.5f, 0)));
        s.Host.Step();
        Assert.Equal(1, hint.NotYetCount);
        Assert.Equal(1, s.Host.Audio.Events.Count(e => e.clip == IdleHint.NotYetClip));
        Assert.False(s.Stage.videoAdPopUp!.ActiveInHierarchy);
    }
}

/// <summary>The cream between the sponge's layers reads as cream on every cake type: the sponge takes the batter's colour, the band does not.</summary>
public class CreamBandTests
{
    public static TheoryData<int, int> MoldsAndCakes()
    {
        var d = new TheoryData<int, int>();
        for (int mold = 0; mold < 2; mold++)
            for (int cake = 0; cake < CakeTypes.Count; cake++) d.Add(mold, cake);
        return d;
    }

    [Theory, MemberData(nameof(MoldsAndCakes))]
    public void The_band_of_cream_stays_light_on_every_sponge(int mold, int cakeType)
    {
        var s = new DecorationScene(mold, _ => GameManager.cakeSelected = cakeType);
        var cake = s.Stage.cakeSet[mold];
        var sponge = cake.FindChild("Sponge")!.GetComponent<SpriteRenderer>()!;
        var band = cake.FindChild("CreamBand")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(CakeTypes.BatterColor(cakeType), sponge.color);
        Assert.Equal(new Color4(1, 1, 1, 1), band.color);
        Assert.Equal(mold == 0 ? "decoration/cream_band_square" : "decoration/cream_band_circle", band.sprite);
        // Drawn over the sponge, under every topping.
        Assert.True(band.sortingOrder >= sponge.sortingOrder && band.gameObject.SiblingIndex > sponge.gameObject.SiblingIndex);
        Assert.True(band.sortingOrder < cake.FindByPath("Cream/Layer")!.GetComponent<SpriteRenderer>()!.sortingOrder);
    }
}
