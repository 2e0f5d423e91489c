using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// The buttons of a screen or a card as things that can be touched now: a button counts while it
/// lives, shows and takes presses. Every helper adds to the list it is handed and makes nothing new.
/// </summary>
public static class Taps
{
    /// <summary>
    /// The button lives, shows, takes a press and does something with it (a dimmer that only swallows
    /// taps behind a card is no button to touch).
    /// </summary>
    public static bool CanPress(SceneObject? button) =>
        button != null && button.IsLive && button.ActiveInHierarchy
        && button.GetComponent<UIButton>() is { interactable: true, Listeners.Count: > 0 };

    /// <summary>
    /// A held control (a pedal, an arrow) lives, shows and takes a finger: it acts while held, through
    /// the virtual input, not by a click.
    /// </summary>
    public static bool CanHold(SceneObject? control) =>
        control != null && control.IsLive && control.ActiveInHierarchy && control.GetComponent<UIButton>() is { interactable: true };

    /// <summary>Adds <paramref name="button"/> as a tap when it can be pressed now.</summary>
    public static void Add(List<Touchable> now, SceneObject? button)
    {
        if (CanPress(button)) now.Add(Touchable.Tap(button!));
    }

    /// <summary>Adds each of <paramref name="buttons"/> that can be pressed now, in their order.</summary>
    public static void Add(List<Touchable> now, List<SceneObject> buttons)
    {
        for (int i = 0; i < buttons.Count; i++) Add(now, buttons[i]);
    }

    /// <summary>
    /// Adds every button under <paramref name="card"/> (the card itself included) that can be pressed
    /// now, in the order they stand on it; nothing while the card is hidden.
    /// </summary>
    public static void AddUnder(List<Touchable> now, SceneObject? card)
    {
        if (card == null || !card.IsLive || !card.ActiveInHierarchy) return;
        Add(now, card);
        var kids = card.Children;
        for (int i = 0; i < kids.Count; i++) AddUnder(now, kids[i]);
    }

    /// <summary>The first thing of <paramref name="now"/> named <paramref name="name"/>, if there is one.</summary>
    public static SceneObject? Named(List<Touchable> now, string name)
    {
        for (int i = 0; i < now.Count; i++)
            if (now[i].Thing.name == name) return now[i].Thing;
        return null;
    }

    /// <summary><paramref name="thing"/> is one of the things of <paramref name="now"/>.</summary>
    public static bool Contains(List<Touchable> now, SceneObject? thing)
    {
        if (thing == null) return false;
        for (int i = 0; i < now.Count; i++)
            if (ReferenceEquals(now[i].Thing, thing)) return true;
        return false;
    }
}
