using SprinkleStreet.Game.Album;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The values the game carries from scene to scene, kept for one run of the game and never stored.
/// One instance lives in each runtime; the statics of <see cref="GameManager"/> and of the services
/// stand over it.
/// </summary>
public sealed class GameState
{
    public bool showAds;
    public bool rateUsActive;
    public float cameraAspect = 1.7708334f;
    public float gameSpeed = 0.5f;
    public bool animationComplete;
    public int moldSelected;
    public int cakeSelected;
    public int adsCounter = 1;
    public int maxAdsCounter = 6;
    public int boxDesignSelected;
    public int ribbonSelected;
    /// <summary>The cake this run finished, described as the album describes one; room made once.</summary>
    public readonly PhotoDraft finishedCake = new();
    public bool hasFinishedCake;

    // Statics of other classes.
    public int loadingSceneNumber;
    public SceneObject? bgMusic;
    public int rateUsIterationCounter;
    public object? adsInstance;
    public object? soundInstance;
    public object? faderInstance;
}

/// <summary>The game's global state: the chosen mold and cake, the pending interstitial, the tween speed.</summary>
public static class GameManager
{
    private static GameState S => Runtime.Current.State<GameState>();

    /// <summary>An interstitial is due at the next loading screen.</summary>
    public static bool showAds { get => S.showAds; set => S.showAds = value; }
    /// <summary>The rate popup is up (or fading in).</summary>
    public static bool rateUsActive { get => S.rateUsActive; set => S.rateUsActive = value; }
    /// <summary>The aspect ratio forced on the main camera (85 : 48).</summary>
    public static float cameraAspect { get => S.cameraAspect; set => S.cameraAspect = value; }
    /// <summary>Base duration in seconds of the game's tweens.</summary>
    public static float gameSpeed { get => S.gameSpeed; set => S.gameSpeed = value; }
    /// <summary>An animation clip has just reached its end event.</summary>
    public static bool animationComplete { get => S.animationComplete; set => S.animationComplete = value; }
    /// <summary>0 = square, 1 = circle.</summary>
    public static int moldSelected { get => S.moldSelected; set => S.moldSelected = value; }
    public static int cakeSelected { get => S.cakeSelected; set => S.cakeSelected = value; }
    public static int adsCounter { get => S.adsCounter; set => S.adsCounter = value; }
    public static int maxAdsCounter { get => S.maxAdsCounter; set => S.maxAdsCounter = value; }
    /// <summary>The box design chosen in the packing room (0 to 4), for the rest of this run; the van shows it.</summary>
    public static int boxDesignSelected { get => S.boxDesignSelected; set => S.boxDesignSelected = value; }
    /// <summary>The ribbon chosen in the packing room (0 to 4), for the rest of this run.</summary>
    public static int ribbonSelected { get => S.ribbonSelected; set => S.ribbonSelected = value; }

    /// <summary>
    /// The cake this run finished (its mold, cake type, topping layers, doll, box design and ribbon), on
    /// its way to the customer; null until one is finished, and again once it has been handed over.
    /// </summary>
    public static PhotoDraft? finishedCake => S.hasFinishedCake ? S.finishedCake : null;

    /// <summary>
    /// Keeps the finished cake as it stands now for the rest of the run: what the child sees on it is
    /// what the customer gets. The box design and ribbon are those chosen so far. Makes nothing new.
    /// </summary>
    public static void KeepFinishedCake(SceneObject cake)
    {
        ArgumentNullException.ThrowIfNull(cake);
        var kept = S.finishedCake;
        kept.Clear();
        CakePhoto.Describe(cake, CakePhoto.MoldOf(cake, S.moldSelected), S.cakeSelected, S.boxDesignSelected, S.ribbonSelected, default, kept);
        S.hasFinishedCake = true;
    }

    /// <summary>The finished cake has reached its customer: the next round's cake is its own.</summary>
    public static void ForgetFinishedCake() => S.hasFinishedCake = false;

    /// <summary>Moves the ad-skip counter on: 1, 2, 3, 4, 5, 1, … with the defaults.</summary>
    public static void showAdsOnScene()
    {
        Runtime.Current.Log.Debug("skippedCounter");
        S.adsCounter += 1;
        if (S.adsCounter >= S.maxAdsCounter) S.adsCounter = 1;
    }
}

/// <summary>On animated objects: the clip's end event calls <see cref="completeAnim"/>.</summary>
public sealed class AnimationScript : Script
{
    public void completeAnim() => GameManager.animationComplete = true;
}
