using System.Numerics;
using SprinkleStreet.Game.Album;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Packing;

// The stage's end: when the last choice is made, the lid (with its ribbon) lifts off the box, the
// camera flashes and clicks over the finished cake, the photo (the cake with its toppings and doll,
// in the chosen box with the chosen ribbon) flies into the album icon, and only then does the lid come
// down again and the boxed cake bounce under the stars.
public sealed partial class PackingScript
{
    /// <summary>How far the lid and its ribbon lift off the box for the photo, in world units.</summary>
    public const float PhotoLidLift = 1.3f;
    public const float PhotoLidSeconds = 0.4f;

    /// <summary>From the lid lifting for the photo until it is down again (<see cref="PackingStep.Photo"/>, <see cref="PackingStep.LidShutting"/>).</summary>
    [RuntimeState] public bool photographing;

    /// <summary>The choices are made: the lid lifts so the camera sees the cake.</summary>
    private void FinishWithPhoto()
    {
        stop = true;
        Enter(PackingStep.Photo);
        if (boxLid == null) TakePhoto();
        else MoveLid(PhotoLidLift, Ease.OutBack).OnComplete(moved);
    }

    /// <summary>The lid and every ribbon part of the box move up or down together; the lid's tween is returned.</summary>
    private TweenHandle MoveLid(float by, Ease ease)
    {
        var up = new Vector3(0, by, 0);
        if (box != null)
        {
            var groups = box.Children;
            for (int g = 0; g < groups.Count; g++)
                if (groups[g].tag == RibbonPartTag)
                    Runtime.Tweens.MoveLocal(groups[g], groups[g].localPosition + up, PhotoLidSeconds).SetEase(ease);
        }
        return Runtime.Tweens.MoveLocal(boxLid!, boxLid!.localPosition + up, PhotoLidSeconds).SetEase(ease);
    }

    private void TakePhoto()
    {
        // A room without the camera, or a camera that turns the photo down (the album is still busy
        // writing the last ones), still closes the box and ends.
        var camera = PhotoCapture.InScene(Runtime);
        if (cake == null || camera == null || !camera.Take(cake, GameManager.boxDesignSelected, GameManager.ribbonSelected, photoTaken))
            PhotoTaken();
    }

    /// <summary>The photo is in the album: the lid comes down again.</summary>
    private void PhotoTaken()
    {
        if (boxLid == null) Celebrate();
        else
        {
            Enter(PackingStep.LidShutting);
            MoveLid(-PhotoLidLift, Ease.InQuad).OnComplete(moved);
        }
    }

    private void LidShut()
    {
        SoundManager.instance.PlayEffect(lidCloseSound);
        Celebrate();
    }

    /// <summary>The stage's end: the boxed cake bounces, and the next button follows.</summary>
    private void Celebrate()
    {
        Enter(PackingStep.Done);
        // The finished cake rides on to the customer: delivery draws it again from its description.
        if (cake != null) GameManager.KeepFinishedCake(cake);
        EndStage();
        if (box?.GetComponent<Animator>() is { } a)
        {
            a.enabled = true;
            a.Play(CelebrateState);
        }
    }
}
