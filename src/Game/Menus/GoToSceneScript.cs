using System.Numerics;
using SprinkleStreet.Game.Ads;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The plainer button feedback of a screen without the privacy notice: a press locks every button of
/// the screen, clicks, plays one of two kinds of burst where it stands and cheers half a second later.
/// It leaves the loop sound playing. Like the richer script it decides the screen's banner and whether
/// an interstitial is due when the player leaves.
/// </summary>
public sealed class GoToSceneScript : Script
{
    public List<SceneObject> buttons = new();
    public bool showBannerAd;
    public bool showInterstitialAd;
    public List<AudioClip> audioClipList = new();
    public List<AudioClip> cheerUpSounds = new();
    public List<ParticleEffect> effectPS = new();
    public List<ParticleEffect> effectPS1 = new();

    private Action? cheer;

    public override void Start()
    {
        if (MobAdsNetwork.HasInstance)
        {
            if (showBannerAd) MobAdsNetwork.instance.showBanner();
            else MobAdsNetwork.instance.HideBanner();
        }
        GameManager.showAds = Runtime.Os.NetworkReachable && showInterstitialAd;
    }

    public void playSound() => Press(effectPS);

    public void playSound1() => Press(effectPS1);

    public void cheerSound()
    {
        if (cheerUpSounds.Count > 0) SoundManager.instance.PlayEffect(cheerUpSounds[Runtime.Random.Next(cheerUpSounds.Count)]);
    }

    private void Press(List<ParticleEffect> effects)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            b.localScale = Vector3.One;
            if (b.GetComponent<Animator>() is { } anim) anim.enabled = false;
            if (b.GetComponent<UIButton>() is { } button) button.interactable = false;
        }
        SoundManager.instance.PlayEffect(audioClipList[Runtime.Random.Next(audioClipList.Count)]);
        effects[Runtime.Random.Next(effects.Count)].Play();
        After(UIEffectAndAdsScript.CheerAfter, cheer ??= cheerSound);
    }

    public override void CheckWiring(WiringCheck check)
    {
        check.Expect(audioClipList.Count > 0, $"{nameof(audioClipList)}: expected at least one click sound");
        check.Expect(effectPS.Count > 0, $"{nameof(effectPS)}: expected at least one press effect");
        check.Expect(effectPS1.Count > 0, $"{nameof(effectPS1)}: expected at least one press effect");
    }
}
