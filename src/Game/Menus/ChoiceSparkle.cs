using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Menus;

/// <summary>
/// The sparkle of a choice on the mold and cake type screens, drawn on the canvas so it shows over the
/// tiles (a burst in the world would be hidden under them). Its children are stars and sparkles placed
/// where they end: a burst starts them all at the chosen tile's centre, small, flies them out to their
/// places while they grow and turn, and fades them, in about half a second; then the group hides again.
/// </summary>
public sealed class ChoiceSparkle : Script
{
    public const float FlySeconds = 0.45f;
    public const float FadeSeconds = 0.3f;

    private Vector3[] rest = Array.Empty<Vector3>();
    private Vector3[] restScale = Array.Empty<Vector3>();
    private Action? done;

    public override void Awake()
    {
        var kids = gameObject.Children;
        rest = new Vector3[kids.Count];
        restScale = new Vector3[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            rest[i] = kids[i].localPosition;
            restScale[i] = kids[i].localScale;
        }
        done = Done;
        gameObject.SetActive(false);
    }

    /// <summary>The burst, about the centre of <paramref name="tile"/> (an object of the same canvas).</summary>
    public void Burst(SceneObject tile)
    {
        var group = gameObject;
        group.position = tile.position;
        group.SetActive(true);
        var kids = group.Children;
        var tweens = Runtime.Tweens;
        for (int i = 0; i < kids.Count && i < rest.Length; i++)
        {
            var star = kids[i];
            tweens.CancelAll(star);
            star.localPosition = rest[i] * 0.2f;
            star.localScale = restScale[i] * 0.3f;
            star.localRotation = 0;
            if (star.GetComponent<UIImage>() is { } image) image.color = image.color.WithAlpha(1f);
            tweens.MoveLocal(star, rest[i], FlySeconds).SetEase(Ease.OutQuad);
            tweens.Scale(star, restScale[i], FlySeconds).SetEase(Ease.OutBack);
            tweens.RotateBy(star, i % 2 == 0 ? 90 : -90, FlySeconds + FadeSeconds);
            var fade = tweens.Alpha(star, 0f, FadeSeconds).SetDelay(FlySeconds);
            if (i == 0) fade.OnComplete(done!);
        }
    }

    private void Done() => gameObject.SetActive(false);

    public override void CheckWiring(WiringCheck check)
    {
        check.Expect(gameObject.Children.Count > 0, "expected stars and sparkles as children, found none");
        foreach (var kid in gameObject.Children)
            check.Expect(kid.GetComponent<UIImage>() != null, $"'{kid.Path}': expected a picture (a star or a sparkle)");
    }
}
