using SprinkleStreet.Game.Ads;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The loading screen between two scenes: it fills its bar in about 3.3 s of game time, shows the
/// interstitial if the screen just left asked for one, covers the screen and loads the target by name.
/// On the way to a scene whose row announces the interstitial it writes the interstitial line at 20 %.
/// </summary>
public sealed class LoadingScene : Script
{
    public const string InterstitialLine = ".....................Interstitial Ad Shown By The Ad Network.....................";
    public const string LoadingLine = ".....................Loading The Desired Scene.....................";

    /// <summary>The number of the scene the loading screen is on its way to.</summary>
    private static int SceneNumber => SceneSwitch.Target.Number;

    /// <summary>The number of the scene the loading screen is on its way to.</summary>
    public static int TargetSceneNumber => SceneNumber;

    public UIImage? LoadingBar;
    public TextLabel? percentageText;
    public SceneObject? numText;
    public SceneObject? adsText;
    /// <summary>The cupcake's colours, filled from the bottom up with the bar.</summary>
    public WorldFill? cupcakeFill;

    private float LoadingTime;
    private bool barFilled;
    private bool interstitialLoaded;

    /// <summary>
    /// The scene switch to a scene of the line by its number: remembers the target and loads the loading
    /// screen (see <see cref="SceneSwitch.Go"/>). Returns at once.
    /// </summary>
    public static void LoadScene(int sceneNumber) => SceneSwitch.Go(SceneTarget.Of(sceneNumber));

    public override void Start()
    {
        LoadingBar!.fillAmount = 0;
        if (cupcakeFill != null) cupcakeFill.fillAmount = 0;
        barFilled = false;
        LoadingTime = 0.3f;
        // With house ads switched off there is no interstitial to announce or show.
        if (!GrownUpsSettings.HouseAdsOn(Runtime)) GameManager.showAds = false;
        bool ads = GameManager.showAds;
        numText!.SetActive(!ads);
        adsText!.SetActive(ads);
        interstitialLoaded = false;
    }

    public override void Update()
    {
        float f = LoadingBar!.fillAmount;
        if (f < 1f)
        {
            float next = MathF.Min(1f, f + LoadingTime * time.deltaTime);
            LoadingBar.fillAmount = next;
            if (next * 100f >= 20f && !interstitialLoaded && SceneSwitch.Target.Row?.Before == InterstitialBefore.Announced)
            {
                Log(InterstitialLine);
                interstitialLoaded = true;
            }
        }
        else if (!barFilled)
        {
            barFilled = true;
            if (GameManager.showAds)
            {
                MobAdsNetwork.instance.ShowInterstitial();
                GameManager.showAds = false;
            }
            ScreenFader.instance.sceneLoaded(1);
            goToNextScene();
        }
        percentageText!.text = PercentText(LoadingBar.fillAmount);
        if (cupcakeFill != null) cupcakeFill.fillAmount = LoadingBar.fillAmount;
    }

    /// <summary>Loads the scene that is the target; a number outside the line loads nothing.</summary>
    public void goToNextScene()
    {
        Log(LoadingLine);
        SceneSwitch.Arrive();
    }

    // "Loading: 42%" without building a new string for a percentage already shown. The cached strings
    // must read as "f0" would: it rounds an exact half to the even neighbour (4.5 shows 4).
    private static readonly string[] Percentages = Enumerable.Range(0, 101).Select(i => $"Loading: {i}%").ToArray();

    public static string PercentText(float fill)
    {
        int p = (int)MathF.Round(fill * 100f, MidpointRounding.ToEven);
        return p >= 0 && p <= 100 ? Percentages[p] : "Loading: " + (fill * 100f).ToString("f0", System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.NotNull(LoadingBar, nameof(LoadingBar));
        check.NotNull(percentageText, nameof(percentageText));
        check.NotNull(numText, nameof(numText));
        check.NotNull(adsText, nameof(adsText));
    }
}
