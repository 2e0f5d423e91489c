using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Stages.Packing;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Stages;

/// <summary>
/// The shipped packing room on a headless host of its own (a fake ads SDK, a preferences store that
/// may outlive it), opened with or without a decorated cake kept for it as the workshop keeps one.
/// </summary>
public sealed class PackingRoom : StageFixture<PackingScript>
{
    public const int SceneNumber = 7;

    public FakeAdsSdk Sdk { get; }
    public IPreferenceStore Prefs { get; }
    /// <summary>The cake kept for the room before it opened, if one was.</summary>
    public SceneObject? KeptCake { get; }

    private PackingRoom(HeadlessHost host, FakeAdsSdk sdk, IPreferenceStore prefs, SceneObject? kept) : base(host)
    {
        Sdk = sdk;
        Prefs = prefs;
        KeptCake = kept;
    }

    /// <summary>
    /// Opens the room. <paramref name="keptCake"/> keeps a small decorated cake of the mold's name, as the
    /// workshop leaves it; <paramref name="before"/> runs before the first frame (stored locks, the rate popup).
    /// </summary>
    public static PackingRoom Open(int mold = 0, bool keptCake = true, bool online = true, IPreferenceStore? prefs = null,
        Action<Runtime>? before = null, params Answer[] video)
    {
        var sdk = new FakeAdsSdk();
        sdk.Rewarded.Next(video.Length > 0 ? video : new[] { Answer.Loaded });
        prefs ??= new MemoryPreferences();
        var host = GameHost.Create(prefs: prefs, online: online, ads: sdk);
        host.Runtime.MakeCurrent();
        GameManager.moldSelected = mold;
        SceneObject? kept = null;
        if (keptCake && (mold == 0 || mold == 1)) kept = KeepDecoratedCake(host.Runtime, PackingScript.KeptCakeNames[mold]);
        before?.Invoke(host.Runtime);
        GameSetup.Boot(host.Runtime, SceneNumber);
        GameManager.moldSelected = mold;
        host.Step();
        var room = new PackingRoom(host, sdk, prefs, kept);
        Game.Ads.MobAdsNetwork.instance.InitializeAds();
        for (int i = 0; i < 3; i++) { sdk.Deliver(); host.Step(); }
        return room;
    }

    /// <summary>A decorated cake as the workshop keeps it: a sponge, a doll on top, an idle bounce, off to the right.</summary>
    private static SceneObject KeepDecoratedCake(Runtime runtime, string name)
    {
        var cake = new SceneObject(name) { position = new Vector3(9, -2.2f, 0) };
        cake.AddComponent<BoxCollider>().size = new Vector2(2.7f, 1.8f);
        var anim = cake.AddComponent<Animator>();
        anim.states["idle"] = "shared/happy_bounce";
        anim.enabled = false;
        var sponge = new SceneObject("Sponge");
        sponge.AddComponent<SpriteRenderer>().sprite = "decoration/sponge_square";
        sponge.SetParent(cake);
        var doll = new SceneObject("Doll") { localPosition = new Vector3(0, 1.7f, 0) };
        doll.AddComponent<SpriteRenderer>().sprite = "decoration/doll_bear";
        doll.SetParent(cake);
        runtime.Objects.Attach(cake);
        runtime.KeepAcrossLoads(cake);
        return cake;
    }

    public void WaitUntil(Func<bool> condition, string what, float seconds = 10) =>
        Assert.True(Host.RunUntil(condition, seconds), $"the room never got to: {what}");

    public SceneObject Cake => Stage.cake!;
    public SceneObject Box => Stage.box!;
    public SceneObject Lid => Stage.boxLid!;
    public SceneObject Body => Box.FindChild("Body")!;
    public SceneObject RibbonParts => Box.FindChild("Ribbon")!;
    public SceneObject Done => Stage.nextDecorationButton!;

    /// <summary>The panel offered first and the one after it, as the scene ships them.</summary>
    public SceneObject FirstPanel => Runtime.Objects.FindByPath("Canvas/Panels/BoxPanel")!;
    public SceneObject SecondPanel => Runtime.Objects.FindByPath("Canvas/Panels/RibbonPanel")!;

    public static IReadOnlyList<SceneObject> Items(SceneObject panel) => PackingScript.ContentOf(panel)!.Children;

    public static SceneObject? Badge(SceneObject item) => item.FindChildWithTag(PackingScript.VideoTag, includeInactive: true);

    public void WaitForCake() => WaitUntil(() => Stage.dragItem && !Stage.stop, "the cake waiting on the table");

    /// <summary>The cake carried into the box and settled there.</summary>
    public void BoxTheCake()
    {
        WaitForCake();
        Carry(Cake, Box);
        WaitUntil(() => Stage.putLid && !Stage.stop, "the cake settled in the box");
    }

    /// <summary>The cake and the lid carried on, and the first panel arrived with input open.</summary>
    public void CloseTheBox()
    {
        BoxTheCake();
        Carry(Lid, Box);
        WaitUntil(() => !Stage.stop && Stage.CurrentPanel is { } p && p.position.X == Stage.panelArea.X, "the first panel offered");
    }

    /// <summary>A click on an interface object, as a finger gives it.</summary>
    public void Tap(SceneObject ui)
    {
        Host.ClickScreen(Host.ScreenPointOf(ui));
        Host.Step();
    }

    public bool Pressable(SceneObject obj) => obj.ActiveInHierarchy && obj.GetComponent<UIButton>() is { interactable: true };

    public bool Pulsing(SceneObject obj) => obj.GetComponent<Animator>() is { enabled: true };

    /// <summary>The sprite of every part of the box (the lid too, once it joined), in order.</summary>
    public string?[] BoxSprites() => Body.Children.Select(p => p.GetComponent<SpriteRenderer>()!.sprite).ToArray();

    public string?[] RibbonSprites() => RibbonParts.Children.Select(p => p.GetComponent<SpriteRenderer>()!.sprite).ToArray();

    public string?[] Design(int d) => Stage.BoxDesign(d)!.Select(s => s.id).ToArray();
    public string?[] RibbonDesign(int d) => Stage.Ribbon(d)!.Select(s => s.id).ToArray();

    public int Warnings => Host.Log.Lines.Count(l => l.StartsWith("warning:", StringComparison.Ordinal));
}
