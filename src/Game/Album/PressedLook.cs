using System.Numerics;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Album;

/// <summary>
/// The album's buttons squash while a finger is on them and spring back when it lifts, as the
/// grown-ups' corner's controls do. Built when a screen opens; following the fingers makes nothing.
/// </summary>
public sealed class PressedLook
{
    /// <summary>A button under a finger is drawn this much smaller (lower more than wider).</summary>
    public static readonly Vector3 PressedScale = new(0.92f, 0.86f, 1f);

    private readonly List<SceneObject> objects = new(12);
    private readonly List<UIButton> buttons = new(12);
    private readonly List<Vector3> rests = new(12);
    private readonly List<bool> squashed = new(12);

    public void Track(SceneObject button)
    {
        objects.Add(button);
        buttons.Add(button.RequireComponent<UIButton>());
        rests.Add(button.localScale);
        squashed.Add(false);
    }

    /// <summary>Per frame: each button's look follows the finger on it.</summary>
    public void Update()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            bool down = buttons[i].isPressed;
            if (down == squashed[i]) continue;
            squashed[i] = down;
            objects[i].localScale = down ? rests[i] * PressedScale : rests[i];
        }
    }
}
