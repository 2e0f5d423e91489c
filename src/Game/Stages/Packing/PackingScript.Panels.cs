using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Packing;

// The choice panels: a row of box designs, then a row of ribbons, each sliding in over the room. A tap
// on an item re-skins the box and shows the done button; the done button slides the panel away and the
// next one in; after the last the cake is photographed and the stage ends.
public sealed partial class PackingScript
{
    public const string VideoTag = "videoAd";
    public const string ContentName = "content";
    public static readonly Color4 OpenItemColour = new(1, 1, 1, 1);
    public static readonly Color4 LockedItemColour = new(0.8f, 0.8f, 0.8f, 0.5f);
    /// <summary>How far past the screen's edge a leaving panel goes, in canvas units.</summary>
    public const float OffScreenMargin = 40f;

    // ---- wired (the choices) ---------------------------------------------------------------------------

    public List<Sprite> box1Sprites = new(), box2Sprites = new(), box3Sprites = new(), box4Sprites = new(), box5Sprites = new();
    public List<Sprite> ribbon1Sprites = new(), ribbon2Sprites = new(), ribbon3Sprites = new(), ribbon4Sprites = new(), ribbon5Sprites = new();
    /// <summary>The choice panels in the order they are offered; each waits off screen.</summary>
    public List<SceneObject> panels = new();
    /// <summary>Where the current panel rests while it is offered (canvas units).</summary>
    public Vector3 panelArea;
    /// <summary>The done button, hidden until an item of the panel is chosen.</summary>
    public SceneObject? nextDecorationButton;
    public SceneObject? NoInternetPopUp;
    public SceneObject? RewardedVideoNotAvailablePopUp;
    public SceneObject? videoAdPopUp;
    /// <summary>A ribbon chosen: a soft swish.</summary>
    public AudioClip? ribbonSound;

    // ---- state -----------------------------------------------------------------------------------------

    /// <summary>One per item of the current panel: true while that item is locked.</summary>
    [RuntimeState] public List<bool> itemHavingRewardedVideo = new(8);
    /// <summary>The video buttons of the current panel's locked items, paired with <see cref="saveDataName"/>.</summary>
    [RuntimeState] public List<SceneObject> rewardedVideoButtons = new(32);
    [RuntimeState] public List<string> saveDataName = new(32);
    /// <summary>The index of the item whose video button was pressed last.</summary>
    [RuntimeState] public int btnCount;
    /// <summary>The panel sliding away; its items take no press.</summary>
    [RuntimeState] public SceneObject? leavingPanel;

    /// <summary>The panel now offered, if any is left.</summary>
    public SceneObject? CurrentPanel => panels.Count > 0 ? panels[0] : null;

    /// <summary>The sprite and size of the tick that marks the chosen item of a panel.</summary>
    public const string ChosenMarkSprite = "shared/chosen_tick";
    public static readonly Vector2 ChosenMarkSize = new(72, 72);

    /// <summary>The tick on the chosen item's corner, made once when the room opens and moved to each choice.</summary>
    public SceneObject? ChosenMark { get; private set; }

    /// <summary>The items of a panel: the children of its first child, named "content".</summary>
    public static SceneObject? ContentOf(SceneObject? panel) =>
        panel != null && panel.Children.Count > 0 && panel.Children[0].name == ContentName ? panel.Children[0] : null;

    // ---- the opening's own steps ------------------------------------------------------------------------

    private void PanelsStart()
    {
        btnCount = 0;
        // The lock survey: every item of every panel with a video button, shown or hidden.
        for (int p = 0; p < panels.Count; p++)
        {
            var content = ContentOf(panels[p]);
            if (content == null) continue;
            var items = content.Children;
            for (int i = 0; i < items.Count; i++)
            {
                var kids = items[i].Children;
                for (int k = 0; k < kids.Count; k++)
                {
                    if (kids[k].tag != VideoTag) continue;
                    saveDataName.Add(items[i].name);
                    rewardedVideoButtons.Add(kids[k]);
                }
            }
        }
        checkRewardedButton();
        saveDataName.Clear();
        rewardedVideoButtons.Clear();
        MakeChosenMark();
        LoadPanel(CurrentPanel);
    }

    private void MakeChosenMark()
    {
        var mark = new SceneObject("ChosenMark");
        mark.AddComponent(new UIImage { sprite = ChosenMarkSprite, size = ChosenMarkSize, raycastTarget = false });
        mark.SetActive(false);
        Runtime.Objects.Attach(mark, gameObject);
        ChosenMark = mark;
        // Room for the tick on every item now, so that moving it to a choice makes nothing new.
        for (int p = 0; p < panels.Count; p++)
            if (ContentOf(panels[p]) is { } content)
                for (int i = 0; i < content.Children.Count; i++) content.Children[i].EnsureChildCapacity(content.Children[i].Children.Count + 1);
    }

    /// <summary>The chosen item stays marked: the tick sits on its top right corner, over its picture.</summary>
    private void MarkChosen(SceneObject item)
    {
        if (ChosenMark is not { IsLive: true } mark) return;
        mark.SetParent(item);
        var half = (item.GetComponent<UIImage>()?.size ?? new Vector2(160)) * 0.5f;
        mark.localPosition = new Vector3(half.X - ChosenMarkSize.X * 0.3f, half.Y - ChosenMarkSize.Y * 0.3f, 0);
        mark.localScale = Vector3.One;
        mark.SetActive(true);
    }

    /// <summary>
    /// The lock scan: reads the stored lock of every listed item. A locked one shows its video button
    /// and goes grey and see-through; an open one hides it, turns white and leaves the lists (and the
    /// walk starts again). Any other stored value leaves the item as it is.
    /// </summary>
    public void checkRewardedButton()
    {
        int i = 0;
        while (i < saveDataName.Count)
        {
            int v = Core.Unlocks.RewardedUnlock.StoredLock(Runtime, saveDataName[i]);
            var videoButton = rewardedVideoButtons[i];
            if (v == 0)
            {
                videoButton.SetActive(true);
                SetItemColour(videoButton.Parent, LockedItemColour);
                i++;
            }
            else if (v == 1)
            {
                videoButton.SetActive(false);
                SetItemColour(videoButton.Parent, OpenItemColour);
                rewardedVideoButtons.RemoveAt(i);
                saveDataName.RemoveAt(i);
                i = 0;
            }
            else i++;
        }
    }

    /// <summary>The panel load: which items of the panel are locked, and their video buttons.</summary>
    private void LoadPanel(SceneObject? panel)
    {
        itemHavingRewardedVideo.Clear();
        var content = ContentOf(panel);
        if (content == null) return;
        var items = content.Children;
        for (int i = 0; i < items.Count; i++) itemHavingRewardedVideo.Add(false);
        for (int i = 0; i < items.Count; i++)
        {
            var kids = items[i].Children;
            for (int k = 0; k < kids.Count; k++)
            {
                if (kids[k].tag != VideoTag || !kids[k].ActiveSelf) continue;
                itemHavingRewardedVideo[i] = true;
                saveDataName.Add(items[i].name);
                rewardedVideoButtons.Add(kids[k]);
            }
        }
    }

    /// <summary>The panel opening: open items respond and pulse; locked items' video buttons do instead.</summary>
    private void OpenPanel(SceneObject? panel)
    {
        var content = ContentOf(panel);
        if (content == null) return;
        var items = content.Children;
        for (int i = 0; i < items.Count; i++)
        {
            bool locked = i < itemHavingRewardedVideo.Count && itemHavingRewardedVideo[i];
            if (!locked) SetLive(items[i], true);
            else if (items[i].Children.Count > 0) SetLive(items[i].Children[0], true);
        }
    }

    // ---- the hand-over and the panel slides --------------------------------------------------------------

    /// <summary>The lid has closed: the first panel slides in, and input opens when it has arrived.</summary>
    private void BringInFirstPanel()
    {
        if (CurrentPanel is { } panel) SlideIn(panel);
        else FinishWithPhoto(); // a room with nothing to choose is photographed as it is
    }

    private void SlideIn(SceneObject panel)
    {
        panel.SetActive(true);
        Enter(PackingStep.PanelComing);
        Runtime.Tweens.Move(panel, panelArea, GameManager.gameSpeed).OnComplete(moved);
    }

    private void PanelArrived(SceneObject panel)
    {
        OpenPanel(panel);
        Enter(PackingStep.Choosing);
        stop = false;
    }

    /// <summary>The done button: the panel's choice is made; it slides away and the next one comes.</summary>
    public void nextDecoration()
    {
        if (probing) { probed = (nameof(nextDecoration), 0); return; }
        var panel = CurrentPanel;
        if (panel == null || leavingPanel != null) return;
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        nextDecorationButton?.SetActive(false);
        for (int i = 0; i < rewardedVideoButtons.Count; i++) SetLive(rewardedVideoButtons[i], false);
        itemHavingRewardedVideo.Clear();
        saveDataName.Clear();
        rewardedVideoButtons.Clear();
        // Every item of the leaving panel is still at once, and the panel goes right off the screen.
        SetItemsLive(panel, false);
        leavingPanel = panel;
        Enter(PackingStep.PanelLeaving);
        Runtime.Tweens.Move(panel, new Vector3(OffScreenX(panel), panel.position.Y, 0), GameManager.gameSpeed).OnComplete(moved);
    }

    private void PanelLeft(SceneObject panel)
    {
        panel.SetActive(false);
        leavingPanel = null;
        if (panels.Count > 0 && panels[0] == panel) panels.RemoveAt(0);
        if (CurrentPanel is { } next)
        {
            LoadPanel(next);
            SlideIn(next);
        }
        else FinishWithPhoto();
    }

    /// <summary>The boxed cake's joyful bounce at the end.</summary>
    public const string CelebrateState = "celebrate";

    /// <summary>The x, in canvas units, at which the whole panel is past the left edge.</summary>
    public static float OffScreenX(SceneObject panel)
    {
        float half = (panel.GetComponent<UIImage>()?.size.X ?? 0) * MathF.Abs(panel.lossyScale.X) * 0.5f;
        return -(Canvas.ReferenceWidth * 0.5f + half + OffScreenMargin);
    }

    // ---- the choices ----------------------------------------------------------------------------------------

    /// <summary>A box design: every part of the box takes design <paramref name="buttonNum"/>'s sprites.</summary>
    public void decorationPressed(int buttonNum)
    {
        if (probing) { probed = (nameof(decorationPressed), buttonNum); return; }
        if (leavingPanel != null) return;
        var list = BoxDesign(buttonNum);
        if (list != null)
        {
            Reskin(BoxPartsTag, list, show: false);
            GameManager.boxDesignSelected = buttonNum;
        }
        Chosen(buttonNum);
    }

    /// <summary>A ribbon: the ribbon's parts take ribbon <paramref name="buttonNum"/>'s sprites and show.</summary>
    public void ribbonPressed(int buttonNum)
    {
        if (probing) { probed = (nameof(ribbonPressed), buttonNum); return; }
        if (leavingPanel != null) return;
        var list = Ribbon(buttonNum);
        if (list != null)
        {
            Reskin(RibbonPartTag, list, show: true);
            GameManager.ribbonSelected = buttonNum;
        }
        SoundManager.instance.PlayEffect(ribbonSound);
        Chosen(buttonNum);
    }

    public List<Sprite>? BoxDesign(int n) => n switch
    {
        0 => box1Sprites,
        1 => box2Sprites,
        2 => box3Sprites,
        3 => box4Sprites,
        4 => box5Sprites,
        _ => null,
    };

    public List<Sprite>? Ribbon(int n) => n switch
    {
        0 => ribbon1Sprites,
        1 => ribbon2Sprites,
        2 => ribbon3Sprites,
        3 => ribbon4Sprites,
        4 => ribbon5Sprites,
        _ => null,
    };

    /// <summary>For every child of the box with the tag, its k-th child takes sprite k of the list.</summary>
    private void Reskin(string tag, List<Sprite> list, bool show)
    {
        if (box == null) return;
        var groups = box.Children;
        for (int g = 0; g < groups.Count; g++)
        {
            if (groups[g].tag != tag) continue;
            var parts = groups[g].Children;
            for (int k = 0; k < parts.Count && k < list.Count; k++)
            {
                if (parts[k].GetComponent<SpriteRenderer>() is { } sr) sr.sprite = list[k].id;
                if (show) parts[k].SetActive(true);
            }
        }
    }

    /// <summary>The chosen item stands still and takes no second press; the other open items respond and pulse.</summary>
    private void Chosen(int buttonNum)
    {
        var items = ContentOf(CurrentPanel)?.Children;
        if (items != null)
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (i == buttonNum)
                {
                    SetLive(items[i], false);
                    items[i].SetRestingScale(Vector3.One);
                    SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
                    Squash(items[i]);
                    MarkChosen(items[i]);
                }
                else if (i >= itemHavingRewardedVideo.Count || !itemHavingRewardedVideo[i]) SetLive(items[i], true);
            }
        }
        if (box != null) StepEffect(box.position);
        nextDecorationButton?.SetActive(true);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------

    /// <summary>A button responds and pulses, or lies still.</summary>
    private static void SetLive(SceneObject button, bool live)
    {
        if (button.GetComponent<UIButton>() is { } b) b.interactable = live;
        if (button.GetComponent<Animator>() is { } a) a.enabled = live;
    }

    private static void SetItemsLive(SceneObject panel, bool live)
    {
        var items = ContentOf(panel)?.Children;
        if (items == null) return;
        for (int i = 0; i < items.Count; i++)
        {
            SetLive(items[i], live);
            if (items[i].Children.Count > 0 && items[i].Children[0].tag == VideoTag) SetLive(items[i].Children[0], live);
        }
    }

    private static void SetItemColour(SceneObject? item, Color4 colour)
    {
        if (item?.GetComponent<UIImage>() is { } img) img.color = colour;
    }
}
