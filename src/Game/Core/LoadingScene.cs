using System.Numerics;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The loading screen between two scenes: it fills its bar in about 3.3 s of game time, shows the
/// interstitial if the screen just left asked for one, covers the screen and loads the target by name.
/// On the way to a scene whose row announces the interstitial it writes the interstitial line at 20 %.
/// While the child waits, every tap is a little game: the cupcake squashes and springs back, stars
/// burst where the finger landed, the cupcake twinkles and a pop sounds. The bar's timing stays.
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
    /// <summary>The cupcake that squashes and springs back when the child taps.</summary>
    public SceneObject? cupcake;
    /// <summary>Stars that burst where the finger lands, and twinkles over the cupcake.</summary>
    public ParticleEffect? tapStars;
    public ParticleEffect? cupcakeSparkles;
    /// <summary>The pop a tap makes, and the source it plays through.</summary>
    public SoundSource? tapSource;
    public AudioClip? tapSound;

    /// <summary>How long the cupcake's squash and spring lasts, and how far it squashes at the most.</summary>
    public const float SquashSeconds = 0.45f, Squash = 0.22f;

    private static readonly Color4 Twinkle = new(1f, 0.85f, 0.35f, 1f);

    private float LoadingTime;
    private bool barFilled;
    private bool interstitialLoaded;
    private float squashTime = -1;
    private Vector3 cupcakeScale, cupcakeWritten;

    /// <summary>How many taps the waiting screen has answered.</summary>
    public int TapsAnswered { get; private set; }

    /// <summary>The cupcake squashes or springs from a tap now.</summary>
    public bool IsSquashing => squashTime >= 0;

    /// <summary>
    /// The scene switch to a scene of the line by its number: remembers the target and loads the loading
    /// screen (see <see cref="SceneSwitch.Go"/>). Returns at once.
    /// </summary>
    public static void LoadScene(int sceneNumber) => SceneSwitch.Go(SceneTarget.Of(sceneNumber));

    public override void Start()
    {
        LoadingBar!.fillAmount = 0;
        if (cupcakeFill != null) cupcakeFill.fillAmount = 0;
        // Lemon twinkles, so they show on the white frosting too.
        if (cupcakeSparkles != null) cupcakeSparkles.tint = Twinkle;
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
        // A tap on the world (an ad's card over the screen takes its own taps) is answered at once.
        if (input.pressed) AnswerTap(input.pressPosition);
    }

    /// <summary>The answer to a tap anywhere while the bar fills: squash, stars, twinkles and a pop.</summary>
    private void AnswerTap(Vector2 screen)
    {
        TapsAnswered++;
        IdleHint.Of(Runtime)?.Answered();
        if (cupcake != null)
        {
            if (squashTime < 0) cupcakeScale = cupcake.localScale;
            squashTime = 0;
        }
        if (tapStars != null && Runtime.MainCamera is { } cam)
        {
            var at = cam.ScreenToWorldPoint(screen);
            tapStars.gameObject.position = new Vector3(at.X, at.Y, 0);
            tapStars.Play();
        }
        cupcakeSparkles?.Play();
        if (tapSource != null && tapSound != null) tapSource.PlayOneShot(tapSound, 0.9f);
    }

    /// <summary>
    /// The squash and spring, on real time so it answers even while the game's clock stands: down and
    /// wide first, then up and narrow, settling back. Laid over the cupcake's own scale.
    /// </summary>
    public override void LateUpdate()
    {
        if (squashTime < 0 || cupcake == null) return;
        var s = cupcake.localScale;
        if (s != cupcakeWritten && squashTime > 0) cupcakeScale = s;
        squashTime += time.unscaledDeltaTime;
        if (squashTime >= SquashSeconds)
        {
            cupcake.localScale = cupcakeScale;
            squashTime = -1;
            return;
        }
        cupcake.localScale = TapToy.Squashed(cupcakeScale, squashTime / SquashSeconds, -Squash);
        cupcakeWritten = cupcake.localScale;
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
