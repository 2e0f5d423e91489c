/*
 * Compares what WhatNow says can be touched with the expected list for each screen, popup and
 * card. Each row of Screens holds a function that builds its own host, brings it to the wanted
 * state through Menu, Tapped, AlbumWith or AdPanel and hands back the runtime; Answer then turns
 * the collected touchables into strings. The order counts, since hints and key focus start at the
 * first entry. Two further tests check that the log writes an answer only when it changes, and
 * that asking leaves the scene alone and allocates nothing once warmed up.
 */
using SprinkleStreet.Desktop;
using SprinkleStreet.Desktop.Ads;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Album;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>
/// What the shipped screens, popups and cards say can be touched now, as the game gathers it: the card
/// on top answers alone, a button counts only while it shows, takes a press and does something, and a
/// locked cake is touched by its video badge.
/// </summary>
public class ScreenAnswerTests
{
    /// <summary>The answer as "Kind name" strings, in its order.</summary>
    internal static string[] Answer(Runtime runtime)
    {
        // A new collector and list for each call, so nothing is carried over from an earlier
        // screen.
        var now = new List<Touchable>();
        new WhatNow().Collect(runtime, now);
        return now.Select(t => $"{t.Kind} {t.Thing.name}").ToArray();
    }

    /// <summary>
    /// Shared by the rows that should end on the same answer: the menu as first shown and again
    /// after the corner closes.
    /// </summary>
    private static readonly string[] MenuButtons = ["Tap PlayButton", "Tap AlbumButton", "Tap GrownUpsButton", "Tap PrivacyButton", "Tap ExitButton"];
    /// <summary>
    /// The same card must answer alone over the menu and over the album, so both rows use this
    /// list.
    /// </summary>
    private static readonly string[] GateCard = ["Tap Check", "Tap Key1", "Tap Key2", "Tap Key3", "Tap Key4", "Tap Key5", "Tap Key6", "Tap Key7", "Tap Key8", "Tap Key9", "Tap Key0", "Tap Cancel"];

    /// <summary>
    /// The functions run only inside the test, so listing the rows starts no host. Eight seconds
    /// let the menu's entrance finish and its play button come up. Names may repeat: the two "Tap
    /// Video" entries are the badges of the two locked cakes. Eight photos fill the first album
    /// page with six and leave two for the next, which is why Next appears there and not with
    /// three.
    /// </summary>
    public static TheoryData<string, Func<Runtime>, string[]> Screens => new()
    {
        // what shows, how it was brought up, the answer
        { "the menu while the van drives in", () => Menu(c => c.Host.RunFor(1)), [] }, // the hand waits for play
        { "the menu with its play button up", () => Menu(c => c.Host.RunFor(8)), MenuButtons },
        { "the first-run privacy notice", () => Menu(c => c.Host.RunFor(2), new MemoryPreferences()), ["Tap OK", "Tap Learn"] },
        // The popups a child meets on the menu offer their staying choice first: the hint and the keys' focus point at it.
        { "the rate popup, over the menu", () => Menu(c => c.Host.RunFor(2), online: true), ["Tap Later", "Tap Rate"] },
        { "the exit popup", () => Menu(c => { c.Host.RunFor(8); c.Runtime.Input.QueueBack(); c.Host.Step(); }), ["Tap No", "Tap Yes"] },
        { "the exit popup, over the privacy card", () => Menu(c => { c.Host.RunFor(8); c.Tap("Canvas/PrivacyButton"); c.Runtime.Input.QueueBack(); c.Host.Step(); }), ["Tap No", "Tap Yes"] },
        { "the privacy card, the consent not yet given", () => Menu(c => { c.Host.RunFor(8); c.Tap("Canvas/PrivacyButton"); }), ["Tap Yes", "Tap No", "Tap Policy", "Tap Details", "Tap Close"] },
        {
            "the privacy card, the consent given", () => Menu(c => { c.Host.RunFor(8); c.Tap("Canvas/PrivacyButton"); }, MenuHost.SeenNotice((ConcentAndPolicy.ConsentKey, 0))),
            ["Tap Policy", "Tap Details", "Tap Close"]
        },
        { "the policy's details, on the privacy card", () => Menu(c => { c.Host.RunFor(8); c.Tap("Canvas/PrivacyButton"); c.Tap("Canvas/GrownUps/Card/Details"); }), ["Tap OK"] },
        { "the grown-ups' gate, over the menu", () => Menu(c => { c.Host.RunFor(8); c.Tap("Canvas/GrownUpsButton"); }), GateCard },
        {
            "the grown-ups' corner", () => Menu(c => { c.Host.RunFor(8); c.Open(); }),
            ["Tap Down", "Tap Up", "Tap Down", "Tap Up", "Tap Switch", "Tap Language", "Tap Yes", "Tap No", "Tap PlayTime", "Tap Reset", "Tap Delete", "Tap Sound", "Tap OneSwitch", "Tap Close"]
        },
        { "the corner's question before locking the treats again", () => Menu(c => { c.Host.RunFor(8); c.Open(); c.Tap(GrownUpsCorner.Card + "Unlocks/Reset"); }), ["Tap No", "Tap Yes"] }, // no first: the keys start on what changes nothing
        { "the corner's question before emptying the album", () => Menu(c => { c.Host.RunFor(8); c.Open(); c.Tap(GrownUpsCorner.Card + "Album/Delete"); }), ["Tap No", "Tap Yes"] },
        { "the menu again once the corner is closed", () => Menu(c => { c.Host.RunFor(8); c.Open(); c.Tap(GrownUpsCorner.Card + "Close"); }), MenuButtons },

        { "the mold screen", () => MenuHost.Open(1).Runtime, ["Tap SquareMold", "Tap CircleMold"] },
        { "the mold screen once a mold is chosen", () => Tapped(MenuHost.Open(1), "Canvas/Tiles/CircleMold"), [] },
        {
            "the cake screen, two cakes locked", () => MenuHost.Open(2).Runtime,
            ["Tap CakeVanilla", "Tap CakeStrawberry", "Tap CakeLemon", "Tap CakeChocolate", "Tap Video", "Tap Video"]
        },
        { "the cake screen before its first frame, its locks not yet read", () => Booted(2), [] },
        { "the cake screen's video offer", () => Tapped(MenuHost.Open(2), "Canvas/Tiles/CakeMint/Video"), ["Tap No", "Tap Yes"] },
        { "the cake screen's offline notice", () => Tapped(MenuHost.Open(2), "Canvas/Tiles/CakeMint/Video", "Canvas/VideoOfferPopup/Panel/Yes"), ["Tap OK"] },
        { "the cake screen once a cake is chosen", () => Tapped(MenuHost.Open(2), "Canvas/Tiles/CakeLemon"), [] },

        { "the album's board", () => AlbumWith(3), ["Tap Photo1", "Tap Photo2", "Tap Photo3", "Tap Home", "Tap DeleteAll"] },
        { "the album's first of two pages", () => AlbumWith(8), ["Tap Photo1", "Tap Photo2", "Tap Photo3", "Tap Photo4", "Tap Photo5", "Tap Photo6", "Tap Next", "Tap Home", "Tap DeleteAll"] },
        { "an empty album", () => AlbumWith(0), ["Tap Home"] },
        { "a photo shown large", () => AlbumWith(3, a => a.OpenPhoto(1)), ["Tap Close", "Tap Delete"] },
        { "the grown-ups' gate, over the album", () => AlbumWith(3, a => a.DeleteAll()), GateCard },

        { "the ad panel", () => AdPanel(), ["Tap InitializeAds", "Tap ShowInterstitial", "Tap ShowBanner", "Tap HideBanner", "Tap ShowRewardedAd", "Tap RateUs", "Tap Video"] },
        { "a rewarded video's card", () => AdPanel("ShowRewardedAd"), ["Tap Close", "Tap Play"] },
        { "a rewarded video playing: nothing, it ends by itself with the treat", () => AdPanel("ShowRewardedAd", "Play"), [] },
        { "an interstitial", () => AdPanel("ShowInterstitial"), ["Tap Close"] },
    };

    [Theory, MemberData(nameof(Screens))]
    public void A_screen_says_what_can_be_touched_now(string what, Func<Runtime> open, string[] expected)
    {
        var runtime = open();
        // The message is built even when the test passes, so the answer is asked for twice. That
        // works because asking does not change it.
        Assert.True(expected.SequenceEqual(Answer(runtime)), $"{what}: expected [{string.Join(", ", expected)}], found [{string.Join(", ", Answer(runtime))}]");
    }

    /// <summary>
    /// With the "now:" log on, each change of the answer is written, naming the screen, and a steady
    /// answer is not written again: the album's board, then the photo opened large; the grown-ups'
    /// corner, then its question.
    /// </summary>
    [Theory]
    [InlineData("the album", "now: Photo Album: Photo1|now: Photo Album: Photo2|now: Photo Album: Home|now: Photo Album: DeleteAll|now: Photo Album: Close|now: Photo Album: Delete")]
    [InlineData("the grown-ups' corner", "now: 1. Main Menu Scene: No|now: 1. Main Menu Scene: Yes")]
    public void The_log_names_each_new_answer_once(string screen, string lastLines)
    {
        HeadlessHost host;
        // Held back until the first answer has been logged, so the change has a steady screen to
        // start from.
        Action change;
        if (screen == "the album")
        {
            host = GameHost.Create();
            var store = PhotoAlbum.Of(host.Runtime).Store;
            // The photos go into the store before the album scene loads, and become Photo1 and
            // Photo2 on its board.
            for (int i = 0; i < 2; i++) store.Add(PhotoStoreTests.Cake(i));
            host.Runtime.LoadSceneNow(AlbumScript.SceneName);
            change = () => host.Runtime.Objects.FindFirst<AlbumScript>()!.OpenPhoto(0);
        }
        else
        {
            var c = new GrownUpsCorner();
            host = c.Host;
            c.Host.RunFor(8);
            c.Open();
            change = () => c.Tap(GrownUpsCorner.Card + "Unlocks/Reset");
        }
        var log = new WhatNowLog(host.Runtime);
        // The hook runs before a frame, so it logs the state the previous frame left. The last
        // frame of a run has no successor, hence the extra AfterFrame call after the steps.
        host.BeforeFrame = _ => log.AfterFrame();
        host.Step(3);
        change();
        host.Step(3);
        log.AfterFrame();
        var lines = NowLines(host);
        var expected = lastLines.Split('|');
        // Only the end of the log is compared. For the album that is the four entries of the board
        // and the two of the large photo; for the corner it is just the question's two, and the
        // long list before them is left out.
        Assert.Equal(expected, lines.TakeLast(expected.Length));
        // Frames where nothing changes write nothing.
        host.Step(30);
        log.AfterFrame();
        Assert.Equal(lines.Count, NowLines(host).Count);
    }

    /// <summary>
    /// The list is a copy taken at the time of the call. A lazy query would be counted again later,
    /// and the test for a steady answer would then compare the log with itself.
    /// </summary>
    private static List<string> NowLines(HeadlessHost host) =>
        host.Log.Lines.Where(l => l.StartsWith(WhatNowLog.Prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Asking is read-only and makes nothing: the answer is the same asked twice, and the scene unchanged.</summary>
    [Fact]
    public void Asking_changes_nothing_and_makes_nothing_after_the_first_ask()
    {
        var c = new GrownUpsCorner();
        c.Host.RunFor(8);
        c.Open();
        // Room for 32 entries, more than the corner's 14, so the list need not grow while
        // allocations are measured.
        var now = new List<Touchable>(32);
        var whatNow = new WhatNow();
        // This first ask is outside the measurement, as it may still create what later asks reuse.
        whatNow.Collect(c.Runtime, now);
        // Copied, because the later asks refill the same list. The comparison below would also
        // fail if Collect added to the list instead of replacing its contents.
        var first = now.ToList();
        var made = Allocations.InWindows(() => { for (int i = 0; i < 10; i++) whatNow.Collect(c.Runtime, now); });
        Assert.Equal(first, now);
        Allocations.AssertQuietestIsZero(made, "asking the open corner what can be touched");
        Assert.True(c.Menu.IsOpen);
    }

    /// <summary>
    /// Each row gets a fresh corner helper and does its own waiting and tapping in bringUp. Null
    /// preferences are handed on as they are, leaving the helper to choose its own.
    /// </summary>
    private static Runtime Menu(Action<GrownUpsCorner> bringUp, IPreferenceStore? prefs = null, bool online = false)
    {
        var c = new GrownUpsCorner(prefs, online);
        bringUp(c);
        return c.Runtime;
    }

    /// <summary>
    /// Boots without a single step, so the scripts have not had their first frame. MenuHost.Open
    /// cannot be used for that row.
    /// </summary>
    private static Runtime Booted(int scene)
    {
        var host = GameHost.Create();
        Game.GameSetup.Boot(host.Runtime, scene);
        return host.Runtime;
    }

    private static Runtime Tapped(HeadlessHost host, params string[] paths)
    {
        foreach (var path in paths)
        {
            host.Tap(host.Runtime.Objects.FindByPath(path) ?? throw new InvalidOperationException($"no '{path}'"));
            // One frame after each tap lets a popup open before the next path is looked up, as
            // with the video offer and its Yes button.
            host.Step();
        }
        return host.Runtime;
    }

    private static Runtime AlbumWith(int photos, Action<AlbumScript>? leave = null)
    {
        var host = GameHost.Create();
        // Filled before the scene loads, so the board already finds the photos when it starts.
        var store = PhotoAlbum.Of(host.Runtime).Store;
        for (int i = 0; i < photos; i++) store.Add(PhotoStoreTests.Cake(i));
        host.Runtime.LoadSceneNow(AlbumScript.SceneName);
        host.Step();
        // The action comes after the album's first frame, when its script is up, and gets a frame
        // of its own so that its effect shows in the answer.
        if (leave != null)
        {
            leave(host.Runtime.Objects.FindFirst<AlbumScript>()!);
            host.Step();
        }
        return host.Runtime;
    }

    /// <summary>The ad test panel with the desktop's house ads, started, and then the named buttons pressed in turn.</summary>
    private static Runtime AdPanel(params string[] presses)
    {
        var o = new LaunchOptions { AdsPanel = true, AdsFill = 1, Seed = 5, Online = true };
        var os = new RecordingOs { NetworkReachable = true };
        // The interstitial grace is 0, because a row asks for that ad only about two seconds after
        // the start. Script errors are thrown on, so a failing script fails the test instead of
        // giving a wrong list.
        var host = new HeadlessHost(Game.GameSetup.Options(GameHost.Content, new RuntimeOptions
        {
            Seed = 5, Os = os, Ads = new HouseAdsSdk(Launcher.HouseAds(o, os).Settings with { InterstitialGraceSeconds = 0 }), Preferences = new MemoryPreferences(), RethrowScriptErrors = true,
        }));
        Launcher.Boot(host.Runtime, o);
        host.Step();
        // Without presses the panel is returned as it starts, before the ads are initialised.
        if (presses.Length == 0) return host.Runtime;
        host.Click("InitializeAds");
        host.RunFor(2);
        foreach (var p in presses)
        {
            // An ad's card lies in the top layer, outside the scene. With "ShowRewardedAd" and
            // then "Play", the first is found in the scene and the second on the card that the
            // first brought up.
            var button = host.Runtime.TopLayer.IsShowing ? Find(host.Runtime.TopLayer.Root, p) : host.Runtime.Find(p);
            host.ClickScreen(host.ScreenPointOf(button ?? throw new InvalidOperationException($"no '{p}'")));
            host.RunFor(0.5f);
        }
        return host.Runtime;
    }

    /// <summary>
    /// Searches depth first and returns the first match in child order, or null. An inactive object
    /// is skipped with all its children, so a hidden button is not pressed; the starting object
    /// itself is not compared.
    /// </summary>
    private static SceneObject? Find(SceneObject at, string name)
    {
        foreach (var k in at.Children)
        {
            if (!k.ActiveInHierarchy) continue;
            if (k.name == name) return k;
            if (Find(k, name) is { } deeper) return deeper;
        }
        return null;
    }
}
