using System.Numerics;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core.Unlocks;

/// <summary>
/// What a screen with locked items does at its own points of the unlock: the cake type screen, the
/// decoration and the packing stages each say how their video buttons stop and respond again and
/// how an item opens.
/// </summary>
public interface IRewardedUnlockSteps
{
    /// <summary>A video button was pressed: the video buttons stop responding (the offer is up).</summary>
    void StopVideoButtons();
    /// <summary>No, or OK on a notice: the video buttons respond again.</summary>
    void ResumeVideoButtons();
    /// <summary>The video was watched to its reward: the item opens (its lock key is stored by then).</summary>
    void OpenItem();
}

/// <summary>
/// The unlock sequence every locked item shares: the offer popup, the video asked of the ad service,
/// the no-network and not-available notices, and the lock key stored as 1 on a reward. A screen owns
/// one, forwards its popups' buttons and the ad service's answers to it, and states its own steps in
/// <see cref="IRewardedUnlockSteps"/>. The sequence never changes the time scale.
/// </summary>
public sealed class RewardedUnlock
{
    public const string YesButton = "Yes";
    public const string NoButton = "No";
    public const string OkButton = "OK";

    private readonly Script owner;
    private readonly IRewardedUnlockSteps steps;
    private readonly Action success, fail;
    private SceneObject? offer, noInternet, notAvailable;

    /// <param name="owner">The screen's script; the ad service calls it back through <paramref name="success"/> and <paramref name="fail"/>, its own methods.</param>
    public RewardedUnlock(Script owner, IRewardedUnlockSteps steps, Action success, Action fail)
    {
        this.owner = owner;
        this.steps = steps;
        this.success = success;
        this.fail = fail;
    }

    /// <summary>The lock key of the item now offered; set by the screen before <see cref="Offer"/>.</summary>
    public string? LockKey { get; set; }

    /// <summary>The sprite of the item now offered, shown by the video's first card; set with <see cref="LockKey"/>.</summary>
    public string? RewardSprite { get; set; }

    /// <summary>
    /// Takes the three popups and connects their buttons (Yes and No on the offer, OK on each notice)
    /// to the screen's handlers, once, when the screen starts.
    /// </summary>
    public void Connect(SceneObject offerPopup, SceneObject noInternetPopup, SceneObject notAvailablePopup,
        Action yes, Action no, Action okNoInternet, Action okNotAvailable)
    {
        offer = offerPopup;
        offerPicture = FindByName(offerPopup, OfferPicture)?.GetComponent<UIImage>();
        offerPictureAsMade = offerPicture?.sprite;
        offerPictureBox = offerPicture?.size ?? Vector2.Zero;
        noInternet = noInternetPopup;
        notAvailable = notAvailablePopup;
        Connect(ButtonOf(offerPopup, YesButton), yes);
        Connect(ButtonOf(offerPopup, NoButton), no);
        Connect(ButtonOf(noInternetPopup, OkButton), okNoInternet);
        Connect(ButtonOf(notAvailablePopup, OkButton), okNotAvailable);
    }

    // Every popup button pops softly as it is pressed, before the screen's handler runs.
    private static readonly Action click = Click;

    private static void Click()
    {
        var sounds = SoundManager.instance;
        sounds?.PlayEffect(sounds.buttonClick);
    }

    private static void Connect(UIButton? button, Action handler)
    {
        if (button == null) return;
        button.AddListener(click);
        button.AddListener(handler);
    }

    /// <summary>The offer popup's picture, and the picture its scene gave it (the video's TV).</summary>
    public const string OfferPicture = "Picture";
    private UIImage? offerPicture;
    private string? offerPictureAsMade;
    private Vector2 offerPictureBox;

    /// <summary>
    /// Step 1: the offer shows and the video buttons stop responding; it pictures the very item the
    /// video opens. With house ads switched off by the grown-ups there is no video to watch: the item
    /// opens at once, as if one had been watched.
    /// </summary>
    public void Offer()
    {
        steps.StopVideoButtons();
        if (!GrownUpsSettings.HouseAdsOn(owner.Runtime))
        {
            Rewarded();
            return;
        }
        PictureTheItem();
        Show(offer, true);
    }

    /// <summary>The item's own sprite in the offer's picture box, its shape kept; the scene's picture without one.</summary>
    private void PictureTheItem()
    {
        if (offerPicture == null) return;
        var info = string.IsNullOrEmpty(RewardSprite) ? null : owner.Runtime.Content.GetSprite(RewardSprite);
        if (info is not { } item || item.size.X <= 0 || item.size.Y <= 0)
        {
            offerPicture.sprite = offerPictureAsMade;
            offerPicture.size = offerPictureBox;
            return;
        }
        float k = MathF.Min(offerPictureBox.X / item.size.X, offerPictureBox.Y / item.size.Y);
        offerPicture.sprite = RewardSprite;
        offerPicture.size = item.size * k;
    }

    /// <summary>Step 2 (yes): online, the video is asked for while the offer stays up; offline, the no-network notice instead.</summary>
    public void AskForVideo()
    {
        if (owner.Runtime.Os.NetworkReachable)
        {
            RewardPicture.Set(owner.Runtime, RewardSprite);
            MobAdsNetwork.instance.ShowRewardedAd(success, fail);
        }
        else
        {
            Show(offer, false);
            Show(noInternet, true);
        }
    }

    /// <summary>Step 3 (no): the offer goes and the video buttons respond again.</summary>
    public void Decline()
    {
        Show(offer, false);
        steps.ResumeVideoButtons();
    }

    /// <summary>The item now offered, celebrated as it opens; set with <see cref="LockKey"/>.</summary>
    public SceneObject? RewardItem { get; set; }

    /// <summary>
    /// Step 4 (reward earned): the offer goes, the lock key is stored as 1, the item opens, with a chime,
    /// a burst and a bounce.
    /// </summary>
    public void Rewarded()
    {
        Show(offer, false);
        if (!string.IsNullOrEmpty(LockKey)) owner.Runtime.Preferences.SetInt(LockKey, 1);
        steps.OpenItem();
        UnlockCelebration.Celebrate(owner.Runtime, RewardItem);
    }

    /// <summary>Step 5 (no video): the offer goes and the not-available notice shows.</summary>
    public void NoVideo()
    {
        Show(offer, false);
        Show(notAvailable, true);
    }

    /// <summary>Step 6: OK on the not-available notice.</summary>
    public void NotAvailableSeen()
    {
        Show(notAvailable, false);
        steps.ResumeVideoButtons();
    }

    /// <summary>Step 7: OK on the no-network notice.</summary>
    public void NoInternetSeen()
    {
        Show(noInternet, false);
        steps.ResumeVideoButtons();
    }

    /// <summary>An item's stored lock: 1 open, 0 (or never stored) locked, anything else as the screen decides.</summary>
    public static int StoredLock(Runtime runtime, string key) =>
        runtime.Preferences.HasKey(key) ? runtime.Preferences.GetInt(key) : 0;

    /// <summary>Checks that a popup has the buttons the sequence connects.</summary>
    public static void CheckPopup(WiringCheck check, SceneObject? popup, string field, params string[] buttons)
    {
        if (popup == null) { check.Fail($"{field}: expected a popup, found none"); return; }
        foreach (var b in buttons)
            check.Expect(ButtonOf(popup, b) != null, $"{field} '{popup.Path}': expected a child '{b}' with a button somewhere under it");
    }

    /// <summary>The button of the popup's child of that name, somewhere under it (the demo player presses it too).</summary>
    public static UIButton? ButtonOf(SceneObject popup, string name)
    {
        var found = FindByName(popup, name);
        return found?.GetComponent<UIButton>();
    }

    private static SceneObject? FindByName(SceneObject root, string name)
    {
        var kids = root.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].name == name) return kids[i];
            if (FindByName(kids[i], name) is { } deeper) return deeper;
        }
        return null;
    }

    private static void Show(SceneObject? popup, bool shown) => popup?.SetActive(shown);
}
