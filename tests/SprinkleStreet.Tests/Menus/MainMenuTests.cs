/*
 * Runs the main menu on a headless host and checks its entrance, music, privacy panel and website
 * link. Open starts it with the notice already seen, and the tests then advance the clock by fixed
 * amounts, so many checks hold only at their point of the entrance. Tests about coming back load
 * another scene and return within the same runtime, because what the menu remembers of the first
 * visit is part of what they check. The website tests cover the gate before the link and the
 * refusal of a badly formed address.
 */
using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The shipped main menu: its entrance as timed, its music, its grown-ups' buttons.</summary>
public sealed class MainMenuTests
{
    /// <summary>
    /// Returns the host after its first frame, so the entrance has only just begun and the tests'
    /// times count from there.
    /// </summary>
    private static (HeadlessHost host, MainMenuScript menu) Open(bool online = false)
    {
        // The privacy notice was seen on an earlier run, so the menu opens straight away.
        var host = MenuHost.Open(0, MenuHost.SeenNotice(), online);
        return (host, host.Runtime.Objects.FindFirst<MainMenuScript>()!);
    }


    private static UIButton Play(MainMenuScript menu) => menu.playbutton!.RequireComponent<UIButton>();

    [Fact]
    public void The_entrance_runs_to_its_timeline_and_the_play_button_opens_at_about_four_seconds()
    {
        var (host, menu) = Open();
        // The tyres are found by tag among the van's direct children. Their number sets how often
        // each log line is expected: "Here" once per tyre at the start, "Here Once More" once per
        // tyre at the stop.
        var tyres = menu.vehicle!.Children.Where(c => c.tag == MainMenuScript.TyreTag).ToList();
        Assert.Equal(tyres.Count, host.Log.Lines.Count(l => l == "Here"));
        var loop = SoundManager.instance.loopSource!;
        Assert.Equal(menu.vehicleSound!.id, loop.clip?.id);
        // Angles are noted now so that later ones can show real turning and not just a moving van.
        float tyreAngle = tyres[0].rotation;
        float gearAngle = menu.titleGear!.rotation;

        host.RunFor(1.0f);
        // The van is on its way and its tyres really turn with it.
        Assert.InRange(menu.vehicle.position.X, -14f, MainMenuScript.VanStop.X - 0.1f);
        Assert.NotEqual(tyreAngle, tyres[0].rotation);
        Assert.False(Play(menu).interactable);

        // The clock stands at 2.05 s. The van must be exactly at its stop, the tyres without spin
        // and the driving loop without a clip.
        host.RunFor(1.05f);
        Assert.Equal(MainMenuScript.VanStop, menu.vehicle.position);
        Assert.Equal(tyres.Count, host.Log.Lines.Count(l => l == "Here Once More"));
        Assert.All(tyres, t => Assert.Equal(0, t.RequireComponent<PhysicsBody>().angularVelocity));
        Assert.Null(loop.clip);
        float stopped = tyres[0].rotation;
        // Half a second more shows that the tyres stay still and do not merely report zero speed
        // for one frame.
        host.RunFor(0.5f);
        Assert.Equal(stopped, tyres[0].rotation, 2);
        var horns = host.Audio!.Events.Where(e => e.kind == SoundEventKind.OneShot && e.clip == menu.hornSound!.id).ToList();
        Assert.Equal(2, horns.Count);
        // Frames between the two horns times the frame time give the gap in seconds. It should be
        // 0.4 s, with 0.02 s allowed for falling between frames.
        Assert.InRange((horns[1].frame - horns[0].frame) * host.FrameTime, 0.4f - 0.02f, 0.4f + 0.02f);

        host.RunFor(1.3f); // 3.85 s
        // This check at 3.85 s and the one at 4.1 s enclose the moment at which play opens.
        Assert.False(Play(menu).interactable);
        Assert.True(menu.character!.RequireComponent<Animator>().enabled);
        // While the entrance runs the hand offers nothing (not the album while play is still coming).
        Assert.Empty(WhatNowAnswer.Of(host.Runtime));
        Assert.Equal(0, IdleHint.Of(host.Runtime)!.Showings);
        host.RunFor(0.25f); // 4.1 s
        Assert.True(Play(menu).interactable);
        Assert.Equal("Tap PlayButton", WhatNowAnswer.Of(host.Runtime)[0]);
        // The hint must point at the same object that the what-now answer names, so the hand and
        // the text cannot disagree.
        Assert.Same(menu.playbutton, IdleHint.Of(host.Runtime)!.Shown?.Thing);
        Assert.Equal(1f, menu.playbutton!.RequireComponent<UIImage>().color.a, 3);
        Assert.Equal(MainMenuScript.MascotStop, menu.character.position);
        Assert.NotEqual(gearAngle, menu.titleGear.rotation);
        Assert.Equal(menu.speed, menu.titleGear.RequireComponent<PhysicsBody>().angularVelocity, 2);
    }

    [Fact]
    public void The_play_button_takes_one_press_and_leads_to_the_mold_screen()
    {
        var (host, menu) = Open();
        host.RunFor(4.2f);
        host.Tap(menu.playbutton!);
        // The first press disables the button and stops its animator; this is what makes the
        // second tap below harmless.
        Assert.False(Play(menu).interactable);
        Assert.False(menu.playbutton!.RequireComponent<Animator>().enabled);
        // Counted after the first press, with its scene change under way. If the second tap
        // started another change, the number would rise.
        int switches = host.Runtime.Sequences.ActiveCount;
        host.Tap(menu.playbutton);
        Assert.Equal(switches, host.Runtime.Sequences.ActiveCount);
        Assert.True(host.RunUntilScene(1));
    }

    /// <summary>
    /// Back at the menu from a scene of the line, play is there and pointed at from the first frame:
    /// the child saw the van come in the first time and does not wait for it again.
    /// </summary>
    [Fact]
    public void Coming_back_to_the_menu_play_is_there_at_once_while_the_van_comes_in_behind_it()
    {
        var (host, _) = Open();
        host.RunFor(4.2f);
        // The other scene is loaded in the same runtime, so the menu loaded after it can tell that
        // this is a return and not a first start.
        host.Runtime.LoadSceneNow(SceneCatalog.NameOf(1));
        host.Step();
        host.Runtime.LoadSceneNow(SceneCatalog.NameOf(0));
        host.Step();
        var menu = host.Runtime.Objects.FindFirst<MainMenuScript>()!;
        // Only one frame has passed since loading, against about four seconds on a first visit.
        Assert.True(Play(menu).interactable);
        Assert.Equal(1f, menu.playbutton!.RequireComponent<UIImage>().color.a, 3);
        Assert.Equal("Tap PlayButton", WhatNowAnswer.Of(host.Runtime)[0]);
        host.RunFor(0.3f);
        Assert.Same(menu.playbutton, IdleHint.Of(host.Runtime)!.Shown?.Thing);
        // The van must still be short of its stop, which shows that its drive was kept and only
        // the wait for play was dropped.
        Assert.True(menu.vehicle!.position.X < MainMenuScript.VanStop.X, "the van no longer comes in");
    }

    [Fact]
    public void Coming_back_to_the_menu_leaves_exactly_one_music_playing_the_new_one()
    {
        var (host, _) = Open();
        var first = MainMenuScript.bgMusic!;
        host.Runtime.LoadSceneNow(SceneCatalog.NameOf(3));
        host.Step();
        // The music outlives the menu scene and plays on in the next one. That is why returning
        // could leave two, and why the old one must be gone once the new one is in place.
        Assert.True(first.IsLive);
        host.Runtime.LoadSceneNow(SceneCatalog.NameOf(0));
        host.Step();
        var now = MainMenuScript.bgMusic!;
        Assert.NotSame(first, now);
        Assert.False(first.IsLive);
        var sources = new List<SoundSource>();
        // Inactive objects are searched as well, so an old music source that was only switched off
        // would still be counted.
        host.Runtime.Objects.FindAll(sources, includeInactive: true);
        Assert.Single(sources, s => s.gameObject.name == "BGMusic" && s.gameObject.IsLive);
    }

    [Fact]
    public void The_privacy_button_shows_the_panel_and_a_second_press_brings_the_buttons_back()
    {
        var (host, menu) = Open();
        host.RunFor(4.2f);
        // Play, exit and the privacy button itself all hide while the panel shows, so the way back
        // is the panel's own close button.
        var buttons = new[] { menu.ppbutton!, menu.playbutton!, menu.exit! };

        host.Tap(menu.ppbutton!);
        Assert.True(menu.privacyPolicy!.ActiveSelf);
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));

        host.Tap(menu.privacyPolicy.FindByPath("Card/Close")!);
        Assert.False(menu.privacyPolicy.ActiveSelf);
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_website_opens_only_after_the_grown_ups_gate(bool pass)
    {
        var (host, menu) = Open();
        // The handler is called directly and not through a tap, so the test does not depend on the
        // entrance being over.
        menu.WebsiteButtonPressed();
        var gate = ParentalGate.Current;
        Assert.True(gate.IsAsking);
        GatePad.PassOrCancel(host, pass);
        // A pass opens exactly the one configured link; a cancel must leave the list of opened
        // addresses empty.
        Assert.Equal(pass ? new[] { menu.websiteLink } : Array.Empty<string>(), host.Os.OpenedUrls);
    }

    [Fact]
    public void The_menu_refuses_a_website_that_is_not_an_https_address()
    {
        // The address is complete apart from its http scheme, so the refusal must come from the
        // scheme and not from a missing host.
        SpoiltScene.AssertRefusedOnce(0, s => SpoiltScene.ScriptFields(s, "MainMenu")["websiteLink"] = "http://sprinklestreet.example/", "absolute https", nameof(MainMenuScript));
    }
}
