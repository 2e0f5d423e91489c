namespace SprinkleStreet.Platform;

/// <summary>
/// Makes an interface button a control that is pressed, held and released like a key: while a finger
/// holds it, it holds the virtual button <see cref="buttonName"/> ("Race") and sets the axis
/// <see cref="axisName"/> ("Vertical") to <see cref="axisValue"/>; the keyboard's share adds up with it.
/// </summary>
/// <remarks>
/// It sits on an object with a <see cref="UIButton"/>, whose hit area it uses. The held control is the
/// one under the finger: a finger that went down on a control and slides onto another lets go of the
/// first and takes hold of the second (the race pedal to the up arrow), slides off every control to let
/// go, and takes hold again when it slides back on. A finger that went down elsewhere does not take hold
/// of controls it passes over. Controls may hold the same button (arrows that also hold "Race"): a
/// slide between them keeps that button held, without a release or a second press. A control lets go when the finger lifts anywhere, and when it is hidden,
/// destroyed, disabled, made not interactable, or covered by an image catching touches or the top layer.
/// The game has one pointer: a second finger going down while one holds counts as the pointer moving there.
/// </remarks>
public sealed class HoldControl : Component
{
    /// <summary>The virtual button held while this control is; empty for none.</summary>
    public string buttonName = "";
    /// <summary>The axis set while this control is held; empty for none.</summary>
    public string axisName = "";
    /// <summary>The axis value while held (+1 up, -1 down); the axis goes back to 0 when let go.</summary>
    public float axisValue = 1f;

    /// <summary>A finger holds this control now.</summary>
    public bool isHeld { get; private set; }

    internal void Engage(PointerInput input)
    {
        isHeld = true;
        if (buttonName.Length > 0) input.SetButton(buttonName, true);
        if (axisName.Length > 0) input.SetAxis(axisName, axisValue);
    }

    internal void LetGo(PointerInput input, bool releaseButton = true)
    {
        isHeld = false;
        if (buttonName.Length > 0 && releaseButton) input.SetButton(buttonName, false);
        if (axisName.Length > 0) input.SetAxis(axisName, 0f);
    }

    protected override void OnCloned() => isHeld = false;
}
