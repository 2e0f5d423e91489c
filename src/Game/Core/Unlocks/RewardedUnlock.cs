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
    /// <summary>
    /// A reward came: whether there is still an item here for it to open. Asked before anything is
    /// stored; a screen that remembers the offered item says no once that item has been opened.
    /// </summary>
    bool HasItemToOpen() => true;
    /// <summary>No video came: the screen's own part before the not-available notice shows.</summary>
    void VideoFailed() { }
}

/// <summary>
/// The unlock sequence every locked item shares: the offer popup, the video asked of the ad service,
/// the no-network and not-available notices, and the lock key stored as 1 on a reward. A screen owns
/// one, calls <see cref="Offer"/> from its video button and states its own steps in
/// <see cref="IRewardedUnlockSteps"/>; the popups' buttons and the ad service's answers come straight
/// here, and do nothing once the screen has gone (an answer that comes after the child left has
/// nothing left to open). The sequence never changes the time scale.
/// </summary>
public sealed class RewardedUnlock
{
    public const string YesButton = "Yes";
    public const string NoButton = "No";
    public const string OkButton = "OK";

    private readonly Script owner;
    private readonly Runtime runtime;
    private readonly IRewardedUnlockSteps steps;
    // The popups' buttons and the ad service's answers, bound once.
    private readonly Action yes, no, okNoInternet, okNotAvailable, success, fail, closedEarly;
    private SceneObject? offer, noInternet, notAvailable;

    /// <param name="owner">The screen's script: while it is gone, no button or answer of the sequence acts.</param>
    public RewardedUnlock(Script owner, IRewardedUnlockSteps steps)
    {
        this.owner = owner;
        runtime = owner.Runtime;
        this.steps = steps;
        yes = WhenHere(AskForVideo);
        no = WhenHere(Decline);
        okNoInternet = WhenHere(NoInternetSeen);
        okNotAvailable = WhenHere(NotAvailableSeen);
        success = WhenHere(RewardCame, "reward");
        fail = WhenHere(NoVideoCame, "failure");
        closedEarly = WhenHere(VideoClosedEarly, "close");
    }

    /// <summary>A step that acts only while the screen is up; an answer of the ad service that comes later is dropped, and the log says so.</summary>
    private Action WhenHere(Action step, string? answer = null) => () =>
    {
        if (OwnerHere) step();
        else if (answer != null) runtime.Log.Debug($"The rewarded {answer} was dropped: {owner.GetType().Name}, which asked for it, is gone.");
    };

    /// <summary>The screen is still up: its script attached and its object live.</summary>
    private bool OwnerHere => owner.IsAttached && owner.gameObject.IsLive;

    /// <summary>The lock key of the item now offered; set by the screen before <see cref="Offer"/>.</summary>
    public string? LockKey { get; set; }

    /// <summary>The sprite of the item now offered, shown by the video's first card; set with <see cref="LockKey"/>.</summary>
    public string? RewardSprite { get; set; }

    /// <summary>
    /// Takes the three popups and connects their buttons (Yes and No on the offer, OK on each notice)
    /// to the sequence, once, when the screen starts.
    /// </summary>
    public void Connect(SceneObject offerPopup, SceneObject noInternetPopup, SceneObject notAvailablePopup)
    {
        offer = offerPopup;
        offerPicture = FindByName(offerPopup, OfferPicture)?.GetComponent<UIImage>();
        offerPictureAsMade = offerPicture?.sprite;
        offerPictureBox = offerPicture?.size ?? Vector2.Zero;
        stillLocked = MakeStillLocked(runtime, offerPicture);
        notYet ??= runtime.Content.GetClip(NotYetClip);
        noInternet = noInternetPopup;
        notAvailable = notAvailablePopup;
        Connect(ButtonOf(offerPopup, YesButton), yes);
        Connect(ButtonOf(offerPopup, NoButton), no);
        Connect(ButtonOf(noInternetPopup, OkButton), okNoInternet);
        Connect(ButtonOf(notAvailablePopup, OkButton), okNotAvailable);
        UnlockCelebration.Prepare(runtime, offerPopup);
    }

    // ---- what can be touched while a popup shows ------------------------------------------------------

    /// <summary>Whether one of the sequence's popups shows: the screen then answers at popup order.</summary>
    public bool PopupShows => Shown(offer) || Shown(noInternet) || Shown(notAvailable);

    /// <summary>The order the screen answers "what now?" at: the popups' while one shows, else the scene's.</summary>
    public int WhatNowOrder => PopupShows ? WhatNow.PopupOrder : WhatNow.SceneOrder;

    /// <summary>
    /// The buttons of the popup that shows (no and yes on the offer, OK on a notice), each a tap; false,
    /// adding nothing, when none shows and the screen answers for itself. The way on comes first: the
    /// offer's no, so the hand and the keys' ring never start on the video.
    /// </summary>
    public bool AnswerWhatNow(List<Touchable> now)
    {
        if (!PopupShows) return false;
        if (Shown(offer))
        {
            AddButton(now, offer!, NoButton);
            AddButton(now, offer!, YesButton);
        }
        if (Shown(noInternet)) AddButton(now, noInternet!, OkButton);
        if (Shown(notAvailable)) AddButton(now, notAvailable!, OkButton);
        return true;
    }

    private static void AddButton(List<Touchable> now, SceneObject popup, string name)
    {
        if (ButtonOf(popup, name) is { interactable: true } b && b.gameObject.ActiveInHierarchy) now.Add(Touchable.Tap(b.gameObject));
    }

    private static bool Shown(SceneObject? popup) => popup is { ActiveInHierarchy: true };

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
        if (!GrownUpsSettings.HouseAdsOn(runtime))
        {
            Rewarded();
            return;
        }
        stillLocked?.SetActive(false);
        PictureTheItem();
        Show(offer, true);
        Popups.Opened(Runtime.Current, Popups.Offer);
    }

    /// <summary>The item's own sprite in the offer's picture box, its shape kept; the scene's picture without one.</summary>
    private void PictureTheItem()
    {
        if (offerPicture == null) return;
        var item = string.IsNullOrEmpty(RewardSprite) ? Vector2.Zero : runtime.State<PictureSizes>().Of(runtime, RewardSprite);
        if (item.X <= 0 || item.Y <= 0)
        {
            offerPicture.sprite = offerPictureAsMade;
            offerPicture.size = offerPictureBox;
            return;
        }
        float k = MathF.Min(offerPictureBox.X / item.X, offerPictureBox.Y / item.Y);
        offerPicture.sprite = RewardSprite;
        offerPicture.size = item * k;
    }

    /// <summary>
    /// The offered pictures' sizes, looked up once for the whole game: asking the content for a sprite
    /// makes garbage, and an offer comes in the middle of play.
    /// </summary>
    private sealed class PictureSizes
    {
        private readonly Dictionary<string, Vector2> sizes = new(StringComparer.Ordinal);

        public Vector2 Of(Runtime runtime, string sprite)
        {
            if (sizes.TryGetValue(sprite, out var size)) return size;
            size = runtime.Content.GetSprite(sprite)?.size ?? Vector2.Zero;
            sizes[sprite] = size;
            return size;
        }
    }

    /// <summary>Step 2 (yes): online, the video is asked for while the offer stays up; offline, the no-network notice instead.</summary>
    public void AskForVideo()
    {
        if (runtime.Os.NetworkReachable)
        {
            stillLocked?.SetActive(false);
            RewardPicture.Set(runtime, RewardSprite);
            MobAdsNetwork.instance.ShowRewardedAd(success, fail, closedEarly);
        }
        else
        {
            Show(offer, false);
            Show(noInternet, true);
            Popups.Opened(Runtime.Current, Popups.NoNetwork);
        }
    }

    // ---- a video closed before its reward ------------------------------------------------------------

    /// <summary>The padlock that pops onto the offered item when its video was closed early, and the soft sound with it.</summary>
    public const string StillLockedName = "StillLocked", StillLockedSprite = "ads/still_locked", NotYetClip = "shared/not_yet";
    private SceneObject? stillLocked;
    private AudioClip? notYet;

    /// <summary>The padlock shows on the offer now: the video was closed early and the item stays locked.</summary>
    public bool SaysStillLocked => stillLocked is { ActiveInHierarchy: true };

    /// <summary>Makes the padlock once, beside the offer's picture (hidden until a video is closed early).</summary>
    private static SceneObject? MakeStillLocked(Runtime runtime, UIImage? picture)
    {
        if (picture == null || picture.gameObject.Parent is not { } panel) return null;
        if (FindByName(panel, StillLockedName) is { } made) return made;
        var box = picture.size;
        var at = picture.gameObject.localPosition + new Vector3(box.X * 0.5f + 20f, -box.Y * 0.5f + 90f, 0);
        var o = new SceneObject(StillLockedName) { localPosition = at };
        o.AddComponent(new UIImage { sprite = StillLockedSprite, size = new Vector2(150, 150), raycastTarget = false });
        runtime.Objects.Attach(o, panel);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The video was closed before its end: the offer stays up (the child may say yes again or no), and
    /// a friendly padlock pops onto the item with a soft "not yet", so the child sees the treat is still
    /// waiting. Nothing is stored.
    /// </summary>
    private void VideoClosedEarly()
    {
        if (!Shown(offer) || stillLocked == null) return;
        stillLocked.SetActive(true);
        stillLocked.localScale = new Vector3(0.2f, 0.2f, 1);
        runtime.Tweens.Scale(stillLocked, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        if (notYet != null && GameState.Current.Services.sound is { } sounds) sounds.PlayEffect(notYet);
    }

    /// <summary>Step 3 (no): the offer goes and the video buttons respond again.</summary>
    public void Decline()
    {
        Show(offer, false);
        steps.ResumeVideoButtons();
    }

    /// <summary>The ad service's reward, when the screen still has an item for it.</summary>
    private void RewardCame()
    {
        if (steps.HasItemToOpen()) Rewarded();
    }

    /// <summary>The ad service's failure: the screen's own part, then the notice.</summary>
    private void NoVideoCame()
    {
        steps.VideoFailed();
        NoVideo();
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
        if (!string.IsNullOrEmpty(LockKey)) runtime.Preferences.SetInt(LockKey, 1);
        steps.OpenItem();
        UnlockCelebration.Celebrate(runtime, RewardItem);
    }

    /// <summary>Step 5 (no video): the offer goes and the not-available notice shows.</summary>
    public void NoVideo()
    {
        Show(offer, false);
        Show(notAvailable, true);
        Popups.Opened(Runtime.Current, Popups.NotAvailable);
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
