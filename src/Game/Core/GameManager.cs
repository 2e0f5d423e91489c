using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The values the game carries from scene to scene, kept for one run of the game and never stored,
/// in one part per concern. One instance lives in each runtime; the statics of <see cref="GameManager"/>
/// and of the services stand over it.
/// </summary>
public sealed class GameState
{
    /// <summary>The state of the runtime now current on this thread.</summary>
    public static GameState Current => Runtime.Current.State<GameState>();

    public static GameState Of(Runtime runtime) => runtime.State<GameState>();

    /// <summary>What the child chose on the way and the cake it made.</summary>
    public readonly RunChoices Run = new();
    /// <summary>When an interstitial or the rate popup is offered.</summary>
    public readonly AdPacing Ads = new();
    /// <summary>How the scenes are shown and move: the camera's aspect, the tweens' speed, the animation signal.</summary>
    public readonly DisplayState Display = new();
    /// <summary>Where the scene switch is going.</summary>
    public readonly SceneFlow Scenes = new();
    /// <summary>The services every script reaches through their <c>instance</c> statics.</summary>
    public readonly GameServices Services = new();
}

/// <summary>The child's choices in this run, from the selection screens and the packing room, and the finished cake.</summary>
public sealed class RunChoices
{
    public int moldSelected;
    public int cakeSelected;
    public int boxDesignSelected;
    public int ribbonSelected;
    /// <summary>The cake this run finished, described as the album describes one; room made once.</summary>
    public readonly PhotoDraft finishedCake = new();
    public bool hasFinishedCake;
}

/// <summary>The pacing of what is offered to the grown-ups: the interstitial due, the ad-skip counter, the rate popup.</summary>
public sealed class AdPacing
{
    public bool showAds;
    public int adsCounter = 1;
    public int maxAdsCounter = 6;
    public bool rateUsActive;
    /// <summary>Counter-based screen starts still to skip before the rate popup is offered again.</summary>
    public int rateUsIterationCounter;
}

/// <summary>How the scenes are shown and move.</summary>
public sealed class DisplayState
{
    public float cameraAspect = 1.7708334f;
    public float gameSpeed = 0.5f;
    public bool animationComplete;
}

/// <summary>The scene switch's road: the scene the loading screen is on its way to.</summary>
public sealed class SceneFlow
{
    public SceneTarget target = SceneTarget.Of(SceneCatalog.First);
    /// <summary>The menu has played its entrance once this run: coming back, play is there at once.</summary>
    public bool menuEntranceSeen;
}

/// <summary>The services of the current scenes, each of its own type.</summary>
public sealed class GameServices
{
    /// <summary>The one ad service, kept across loads (the first one made).</summary>
    public MobAdsNetwork? ads;
    /// <summary>The sound service of the current scene (the latest one made).</summary>
    public SoundManager? sound;
    /// <summary>The fade overlay of the current scene.</summary>
    public ScreenFader? fader;
    /// <summary>The one background-music object kept across loads.</summary>
    public SceneObject? bgMusic;
}

/// <summary>The game's global state: the chosen mold and cake, the pending interstitial, the tween speed.</summary>
public static class GameManager
{
    private static RunChoices Run => GameState.Current.Run;
    private static AdPacing Ads => GameState.Current.Ads;
    private static DisplayState Display => GameState.Current.Display;

    /// <summary>An interstitial is due at the next loading screen.</summary>
    public static bool showAds { get => Ads.showAds; set => Ads.showAds = value; }
    /// <summary>The rate popup is up (or fading in).</summary>
    public static bool rateUsActive { get => Ads.rateUsActive; set => Ads.rateUsActive = value; }
    /// <summary>The aspect ratio forced on the main camera (85 : 48).</summary>
    public static float cameraAspect { get => Display.cameraAspect; set => Display.cameraAspect = value; }
    /// <summary>Base duration in seconds of the game's tweens.</summary>
    public static float gameSpeed { get => Display.gameSpeed; set => Display.gameSpeed = value; }
    /// <summary>An animation clip has just reached its end event.</summary>
    public static bool animationComplete { get => Display.animationComplete; set => Display.animationComplete = value; }
    /// <summary>0 = square, 1 = circle.</summary>
    public static int moldSelected { get => Run.moldSelected; set => Run.moldSelected = value; }
    public static int cakeSelected { get => Run.cakeSelected; set => Run.cakeSelected = value; }
    public static int adsCounter { get => Ads.adsCounter; set => Ads.adsCounter = value; }
    public static int maxAdsCounter { get => Ads.maxAdsCounter; set => Ads.maxAdsCounter = value; }
    /// <summary>The box design chosen in the packing room (0 to 4), for the rest of this run; the van shows it.</summary>
    public static int boxDesignSelected { get => Run.boxDesignSelected; set => Run.boxDesignSelected = value; }
    /// <summary>The ribbon chosen in the packing room (0 to 4), for the rest of this run.</summary>
    public static int ribbonSelected { get => Run.ribbonSelected; set => Run.ribbonSelected = value; }

    /// <summary>
    /// The cake this run finished (its mold, cake type, topping layers, doll, box design and ribbon), on
    /// its way to the customer; null until one is finished, and again once it has been handed over.
    /// </summary>
    public static PhotoDraft? finishedCake => Run.hasFinishedCake ? Run.finishedCake : null;

    /// <summary>
    /// Keeps the finished cake as it stands now for the rest of the run: what the child sees on it is
    /// what the customer gets. The box design and ribbon are those chosen so far. Makes nothing new.
    /// </summary>
    public static void KeepFinishedCake(SceneObject cake)
    {
        ArgumentNullException.ThrowIfNull(cake);
        var run = Run;
        var kept = run.finishedCake;
        kept.Clear();
        CakePhoto.Describe(cake, CakePhoto.MoldOf(cake, run.moldSelected), run.cakeSelected, run.boxDesignSelected, run.ribbonSelected, default, kept);
        run.hasFinishedCake = true;
    }

    /// <summary>The finished cake has reached its customer: the next round's cake is its own.</summary>
    public static void ForgetFinishedCake() => Run.hasFinishedCake = false;

    /// <summary>Moves the ad-skip counter on: 1, 2, 3, 4, 5, 1, … with the defaults.</summary>
    public static void showAdsOnScene()
    {
        Runtime.Current.Log.Debug("skippedCounter");
        var ads = Ads;
        ads.adsCounter += 1;
        if (ads.adsCounter >= ads.maxAdsCounter) ads.adsCounter = 1;
    }
}

/// <summary>On animated objects: the clip's end event calls <see cref="completeAnim"/>.</summary>
public sealed class AnimationScript : Script
{
    public void completeAnim() => GameManager.animationComplete = true;
}
