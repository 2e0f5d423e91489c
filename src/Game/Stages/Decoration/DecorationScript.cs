using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Core.Unlocks;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Decoration;

/// <summary>The workshop's steps, in the order the cake meets them.</summary>
public enum DecorationStep
{
    /// <summary>The cake rides in to the first stop.</summary>
    OpeningRide,
    /// <summary>The cake waits at a stop: a tap on an open machine of the row (or on a locked one, for its video).</summary>
    AtRow,
    /// <summary>The belt brings the cake under the tapped machine and it pours the cake's layer.</summary>
    Coating,
    /// <summary>After a pause the belt carries the cake on to the next stop.</summary>
    Riding,
    /// <summary>The camera follows the cake along the belt to the next row.</summary>
    PanningToRow,
    /// <summary>The camera follows the cake along the belt to the doll machines.</summary>
    PanningToDolls,
    /// <summary>The cake waits at the last stop: a tap on a doll machine.</summary>
    AtDolls,
    /// <summary>The doll is on; the next button follows.</summary>
    Ended,
}

/// <summary>
/// The decoration workshop. The baked cake of the chosen shape rides a long conveyor from stop to stop;
/// above each stop a row of machines of one kind waits (cream, syrup, sprinkles, chocolate). The child
/// taps one machine of the row: the belt brings the cake under it, it pours, and the cake takes its layer.
/// The machines never move along their rail, so a spot of a row always gives the same topping. A tap on
/// an open machine of the row the cake is still riding (or the camera panning) to is taken at once: the
/// machine swells to say so, and it pours as soon as the cake arrives.
/// At the last stop the child taps a doll machine, the doll goes on top and the stage ends. Between stops
/// the camera may pan along the belt. Some machines are locked behind a rewarded video; a watched video
/// opens the machine for good.
/// <para>
/// The steps are <see cref="DecorationStep"/>, in order: <see cref="Enter"/> sets each step's flags,
/// <see cref="OnPress"/> takes its taps, <see cref="Moved"/> and <see cref="Waited"/> end its moves
/// and pauses, and <see cref="AnswerWhatNow"/> says what can be touched in it.
/// </para>
/// </summary>
public sealed partial class DecorationScript : StageScript, IWhatNow
{
    public static readonly Color4 OpenMachine = new(1, 1, 1, 1);
    /// <summary>A locked machine as the opening survey leaves it, before the stored locks are read.</summary>
    public static readonly Color4 SurveyedLocked = new(0.8f, 0.8f, 0.8f, 1);
    /// <summary>A locked machine once its stored lock has been read: grey and half see-through.</summary>
    public static readonly Color4 LockedMachine = new(0.8f, 0.8f, 0.8f, 0.5f);
    public const string VideoTag = "videoAd";
    public const string NonElementTag = "nonDragable";
    /// <summary>The camera's depth on every pan.</summary>
    public const float CameraZ = -10f;
    /// <summary>The pause between a finished layer and the ride to the next stop, in seconds.</summary>
    public const float RideDelay = 1.8f;

    // ---- wired ------------------------------------------------------------------------------------------

    /// <summary>The cake of each mold shape (0 square, 1 circle), named "squareCake" and "circleCake".</summary>
    public List<SceneObject> cakeSet = new();
    /// <summary>The cake's stops in riding order; the last one is the doll area.</summary>
    public List<SceneObject> cakeArea = new();
    /// <summary>One row of machines per topping stop, named after its kind.</summary>
    public List<SceneObject> machineSet = new();
    public List<SceneObject> dollMachine = new();
    /// <summary>One per ride (the ride to stop 1 first): whether the camera pans on arrival.</summary>
    public List<bool> moveCamera = new();
    /// <summary>The camera's x for each pan, in order.</summary>
    public List<float> cameraPositionX = new();
    /// <summary>One per stop: whether that stop's video buttons respond there.</summary>
    public List<bool> areaHavingRewardedVideo = new();
    /// <summary>The pour loop of each topping stop.</summary>
    public List<AudioClip> pouringSound = new();
    public SceneObject? NoInternetPopUp;
    public SceneObject? RewardedVideoNotAvailablePopUp;
    public SceneObject? videoAdPopUp;
    public List<Sprite> dollSprite = new();

    public List<Sprite> creamSquareVanillaSprite = new(), creamCircleVanillaSprite = new();
    public List<Sprite> creamSquareStrawberrySprite = new(), creamCircleStrawberrySprite = new();
    public List<Sprite> creamSquareChocolateSprite = new(), creamCircleChocolateSprite = new();
    public List<Sprite> syrupSquare1Sprite = new(), syrupSquare2Sprite = new(), syrupSquare3Sprite = new(), syrupSquare4Sprite = new(), syrupSquare5Sprite = new();
    public List<Sprite> syrupCircle1Sprite = new(), syrupCircle2Sprite = new(), syrupCircle3Sprite = new(), syrupCircle4Sprite = new(), syrupCircle5Sprite = new();
    public List<Sprite> sprinkleSquare1Sprite = new(), sprinkleSquare2Sprite = new(), sprinkleSquare3Sprite = new(), sprinkleSquare4Sprite = new(), sprinkleSquare5Sprite = new();
    public List<Sprite> sprinkleCircle1Sprite = new(), sprinkleCircle2Sprite = new(), sprinkleCircle3Sprite = new(), sprinkleCircle4Sprite = new(), sprinkleCircle5Sprite = new();
    public List<Sprite> chocolateSquare1Sprite = new(), chocolateSquare2Sprite = new(), chocolateSquare3Sprite = new(), chocolateSquare4Sprite = new(), chocolateSquare5Sprite = new();
    public List<Sprite> chocolateCircle1Sprite = new(), chocolateCircle2Sprite = new(), chocolateCircle3Sprite = new(), chocolateCircle4Sprite = new(), chocolateCircle5Sprite = new();

    // ---- state --------------------------------------------------------------------------------------------

    [RuntimeState] public SceneObject? cake;
    /// <summary>The cake's elements still to come; the first is taken at each arrival.</summary>
    [RuntimeState] public List<SceneObject> cakeElement = new(8);
    /// <summary>The topping layers of the stop the cake stands at.</summary>
    [RuntimeState] public List<SceneObject> cakeDecoration = new(16);
    /// <summary>The machines of the current row, in slot order.</summary>
    [RuntimeState] public List<SceneObject> machine = new(8);
    /// <summary>The video buttons of the row's still-locked machines, paired with <see cref="saveDataName"/>.</summary>
    [RuntimeState] public List<SceneObject> rewardedVideoButtons = new(32);
    [RuntimeState] public List<string> saveDataName = new(32);
    [RuntimeState] public SceneObject? tappedObject;
    [RuntimeState] public SceneObject? buttonTemp;
    [RuntimeState] public bool pourItem;
    [RuntimeState] public bool pickDoll;
    [RuntimeState] public bool pressRewardedButton;
    /// <summary>The machine (or doll machine) of the coming stop tapped while the cake was on its way, or -1.</summary>
    [RuntimeState] public int chosenAhead = -1;
    /// <summary>The belt carries the cake to the next stop (after the pause that follows a layer).</summary>
    [RuntimeState] public bool beltToNextStop;

    /// <summary>Where the cake is: the step flags follow from it (see <see cref="Enter"/>).</summary>
    public DecorationStep Step { get; private set; }

    protected override PointerDispatch Dispatch => PointerDispatch.PressOnly;

    private RewardedUnlock? unlock;
    private RewardedUnlock Unlock => unlock ??= new RewardedUnlock(this, new UnlockSteps(this));

    // ---- the machines breathe while the cake waits --------------------------------------------------------
    // The open machines of the row the cake waits at swell and settle gently while the stage waits for a
    // tap, so the next thing to touch is plain to see; every machine is back at its own size the moment
    // one is tapped or the wait ends.

    public const float BreathDepth = 0.06f, BreathSeconds = 1.2f;
    private readonly Dictionary<SceneObject, Vector3> machineRest = new();
    private bool breathing;
    /// <summary>The machines of every row, the rows the cake has passed too.</summary>
    private readonly List<SceneObject> everyMachine = new(32);

    /// <summary>Whether the stage waits for a machine of the current row to be tapped.</summary>
    public bool WaitsForMachine => pourItem && !stop && machine.Count > 0;

    protected override void StageUpdate()
    {
        if (input.pressed && stop && chosenAhead < 0) TakeAhead();
        if (input.pressed) AnswerLockedPress();
        if (!WaitsForMachine) { if (breathing) RestMachines(); return; }
        breathing = true;
        float k = 1f + BreathDepth * MathF.Sin((float)(time.time % BreathSeconds) / BreathSeconds * MathF.Tau);
        for (int i = 0; i < machine.Count; i++)
        {
            var m = machine[i];
            if (m.GetComponent<BoxCollider>() is { enabled: true } && machineRest.TryGetValue(m, out var rest)) m.localScale = rest * k;
        }
    }

    private void RestMachines()
    {
        breathing = false;
        foreach (var (m, rest) in machineRest) if (m.IsLive) m.localScale = rest;
    }

    private void RecordMachineRest()
    {
        machineRest.Clear();
        everyMachine.Clear();
        for (int s = 0; s < machineSet.Count; s++)
        {
            var row = machineSet[s].Children;
            for (int i = 0; i < row.Count; i++)
            {
                machineRest[row[i]] = row[i].localScale;
                everyMachine.Add(row[i]);
            }
        }
    }

    // ---- the steps ----------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the workshop to a step and sets its flags: whether a machine or a doll is awaited, and
    /// whether input is open (the cake waits, or the stage has ended) or closed (a ride, a pan or a pour
    /// runs). The unlock closes input and opens it again within a wait at a row.
    /// </summary>
    private void Enter(DecorationStep next)
    {
        Step = next;
        pourItem = next is DecorationStep.AtRow or DecorationStep.Coating or DecorationStep.PanningToRow;
        pickDoll = next == DecorationStep.AtDolls;
        stop = next is not (DecorationStep.AtRow or DecorationStep.AtDolls or DecorationStep.Ended);
    }

    protected override void OnPress()
    {
        switch (Step)
        {
            case DecorationStep.AtRow:
                // A press beside every open machine may be on a video button.
                if (!TapMachine() && pressRewardedButton && rewardedVideoButtons.Count > 0) TapVideoButton();
                break;
            case DecorationStep.AtDolls:
                TapDoll();
                break;
        }
    }

    /// <summary>A move of the cake or the camera has ended: the step says which.</summary>
    private void Moved(SceneObject _)
    {
        switch (Step)
        {
            case DecorationStep.OpeningRide: FirstArrival(); break;
            case DecorationStep.Riding: LaterArrival(); break;
            case DecorationStep.PanningToRow: CameraAtTopping(); break;
            case DecorationStep.PanningToDolls: CameraAtDolls(); break;
        }
    }

    /// <summary>A pause has ended: the one before the pour, or the one before the ride.</summary>
    private void Waited()
    {
        switch (Step)
        {
            case DecorationStep.Coating: StartPouring(); break;
            case DecorationStep.Riding: Ride(); break;
        }
    }

    // Bound once when the stage opens: every layer's fade ends in LayerDone, which acts once.
    private Action<SceneObject> moved = null!, underMachine = null!;
    private Action waited = null!, layerDone = null!;

    /// <summary>
    /// What can be touched now: the popup's buttons while one shows; the open machines of the row (and
    /// its video buttons while they respond), or the doll machines, while the cake waits; the next
    /// button once it shows. Nothing while the cake rides, the camera pans or a machine pours.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        if (unlock != null && unlock.AnswerWhatNow(now)) return;
        if (AnswerEndOrCarry(now)) return;
        if (stop)
        {
            // On the way to a stop, the coming row's machines in view can be tapped already.
            if (ComingStop() is { } coming && chosenAhead < 0)
                for (int i = 0; i < coming.Count; i++) if (InView(coming[i])) AddTappable(now, coming[i]);
            return;
        }
        if (Step == DecorationStep.AtRow)
        {
            // The open machines first (the hand shows the first of them); the locked ones' videos last.
            for (int i = 0; i < machine.Count; i++) AddTappable(now, machine[i]);
            if (pressRewardedButton)
                for (int i = 0; i < rewardedVideoButtons.Count; i++) AddTappable(now, rewardedVideoButtons[i]);
        }
        else if (Step == DecorationStep.AtDolls)
            for (int i = 0; i < dollMachine.Count; i++) AddTappable(now, dollMachine[i]);
    }

    /// <summary>
    /// The machines of the stop the cake is on its way to: the first row on the opening ride, the next
    /// row once the belt runs or the camera pans to it, the doll machines on the way to them; none
    /// while a machine pours or the cake waits.
    /// </summary>
    private List<SceneObject>? ComingStop() => Step switch
    {
        DecorationStep.OpeningRide or DecorationStep.PanningToRow => machine,
        DecorationStep.PanningToDolls => dollMachine,
        DecorationStep.Riding when beltToNextStop => machineSet.Count > 0 ? machine : dollMachine,
        _ => null,
    };

    /// <summary>A press while the cake is on its way: an open machine of the coming stop is chosen now and pours on arrival.</summary>
    private void TakeAhead()
    {
        if (unlock?.PopupShows == true || ComingStop() is not { } coming) return;
        int i = HitIn(coming);
        if (i < 0) return;
        chosenAhead = i;
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        var m = coming[i];
        var rest = machineRest.TryGetValue(m, out var r) ? r : m.localScale;
        m.localScale = rest * ChosenPop;
        Runtime.Tweens.Scale(m, rest, ChosenPopSeconds);
    }

    /// <summary>
    /// A press on a locked machine that nothing took (the cake is on its way, or the machine hangs over
    /// another stop) gets its "not yet": the hint cannot find it by itself, its collider being off.
    /// </summary>
    private void AnswerLockedPress()
    {
        if (Step == DecorationStep.Ended || unlock?.PopupShows == true) return;
        var p = new Vector2(location.X, location.Y);
        for (int i = 0; i < everyMachine.Count; i++)
        {
            var m = everyMachine[i];
            if (m.ActiveInHierarchy && m.GetComponent<BoxCollider>() is { enabled: false } body && body.bounds.Contains(p))
            {
                IdleHint.Of(Runtime)?.NotYet(m);
                return;
            }
        }
    }

    /// <summary>The cake waits at a stop: a machine chosen on the way pours now.</summary>
    private void ArrivedAt(DecorationStep waiting)
    {
        Enter(waiting);
        int i = chosenAhead;
        chosenAhead = -1;
        if (i < 0) return;
        if (waiting == DecorationStep.AtRow && i < machine.Count) PourFrom(i);
        else if (waiting == DecorationStep.AtDolls && i < dollMachine.Count) PutOnDoll(i);
    }

    private bool InView(SceneObject thing)
    {
        if (Runtime.MainCamera is not { } cam) return true;
        return MathF.Abs(thing.position.X - cam.gameObject.position.X) < cam.HalfWidth;
    }

    /// <summary>While a popup of the unlock shows it answers over the workshop.</summary>
    public int WhatNowOrder => unlock?.WhatNowOrder ?? WhatNow.SceneOrder;

    private static void AddTappable(List<Touchable> now, SceneObject thing)
    {
        if (thing.ActiveInHierarchy && thing.GetComponent<BoxCollider>() is { enabled: true }) now.Add(Touchable.Tap(thing));
    }

    // ---- the opening ride -----------------------------------------------------------------------------------

    protected override void StageStart()
    {
        RecordMachineRest();
        doOnce = false;
        moved = Moved;
        underMachine = UnderMachine;
        waited = Waited;
        layerDone = LayerDone;
        Enter(DecorationStep.OpeningRide);
        if (videoAdPopUp != null && NoInternetPopUp != null && RewardedVideoNotAvailablePopUp != null)
            Unlock.Connect(videoAdPopUp, NoInternetPopUp, RewardedVideoNotAvailablePopUp);

        SurveyLocks();
        checkRewardedButton();
        saveDataName.Clear();
        rewardedVideoButtons.Clear();

        if (machineSet.Count > 0)
        {
            var row = machineSet[0].Children;
            for (int i = 0; i < row.Count; i++)
            {
                var m = row[i];
                machine.Add(m);
                bool locked = CollectShownVideoButtons(m);
                if (!locked && m.Children.Count > 0) SetMachineOpen(m, true, OpenMachine);
            }
        }

        int shape = GameManager.moldSelected;
        if (shape < 0 || shape >= cakeSet.Count || cakeArea.Count == 0) return;
        cake = cakeSet[shape];
        ColourSponge(cake);
        ConveyorStart();
        Runtime.Tweens.Move(cake, cakeArea[0].position, GameManager.gameSpeed + 1).OnComplete(moved);
    }

    /// <summary>Step 2 of the opening: every machine of every row, locked or open as its children say.</summary>
    private void SurveyLocks()
    {
        for (int s = 0; s < machineSet.Count; s++)
        {
            var row = machineSet[s].Children;
            for (int i = 0; i < row.Count; i++)
            {
                var m = row[i];
                var kids = m.Children;
                bool hasVideo = false;
                for (int k = 0; k < kids.Count; k++)
                {
                    if (kids[k].tag != VideoTag) continue;
                    hasVideo = true;
                    saveDataName.Add(m.name);
                    rewardedVideoButtons.Add(kids[k]);
                }
                if (hasVideo) SetMachineOpen(m, false, SurveyedLocked);
                else if (kids.Count > 0) SetMachineOpen(m, true, OpenMachine);
            }
        }
    }

    /// <summary>
    /// The lock scan: reads the stored lock of every listed machine. A locked one shows its video button
    /// and goes grey; an open one hides it, turns white and leaves the lists. Other values leave it be.
    /// </summary>
    public void checkRewardedButton()
    {
        int i = 0;
        while (i < saveDataName.Count)
        {
            LogCounts();
            string key = saveDataName[i];
            int v = RewardedUnlock.StoredLock(Runtime, key);
            var videoButton = rewardedVideoButtons[i];
            if (v == 0)
            {
                Log(LockLine(lockedLines, "here1 ", key));
                videoButton.SetActive(true);
                if (videoButton.Parent is { } m) SetMachineOpen(m, false, LockedMachine);
                i++;
            }
            else if (v == 1)
            {
                Log(LockLine(openLines, "here ", key));
                videoButton.SetActive(false);
                if (videoButton.Parent is { } m) SetMachineOpen(m, true, OpenMachine);
                rewardedVideoButtons.RemoveAt(i);
                saveDataName.RemoveAt(i);
                LogCounts();
                i = 0;
            }
            else i++;
        }
    }

    private void LogCounts()
    {
        Log(CountText(rewardedVideoButtons.Count));
        Log(CountText(saveDataName.Count));
    }

    /// <summary>
    /// The area check: the video buttons respond at the stop just reached (or, after an unlock, the next
    /// one) when its flag is true, and lie still otherwise.
    /// </summary>
    public void checkAreaForRewardedVideo()
    {
        if (areaHavingRewardedVideo.Count == 0) return;
        bool on = areaHavingRewardedVideo[0];
        SetVideoButtonsLive(on);
        pressRewardedButton = on;
    }

    /// <summary>Adds the machine's shown video buttons to the lists; whether it has one.</summary>
    private bool CollectShownVideoButtons(SceneObject m)
    {
        bool found = false;
        var kids = m.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            if (kids[k].tag != VideoTag || !kids[k].ActiveSelf) continue;
            found = true;
            saveDataName.Add(m.name);
            rewardedVideoButtons.Add(kids[k]);
        }
        return found;
    }

    // ---- rides and arrivals -------------------------------------------------------------------------------

    private void FirstArrival()
    {
        ConveyorStop();
        checkAreaForRewardedVideo();
        ConsumeArea();
        var parts = cake!.Children;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].tag != NonElementTag) cakeElement.Add(parts[i]);
        TakeNextElement();
        ArrivedAt(DecorationStep.AtRow);
    }

    // ---- riding on: the belt to the next stop, the camera after it ----------------------------------------------

    /// <summary>The ride to the next stop, after the pause that follows a finished layer.</summary>
    private void moveConveyer()
    {
        Enter(DecorationStep.Riding);
        After(RideDelay, waited);
    }

    private void Ride()
    {
        beltToNextStop = true;
        ConveyorStart();
        if (machineSet.Count > 0) machineSet.RemoveAt(0);
        machine.Clear();
        rewardedVideoButtons.Clear();
        saveDataName.Clear();
        if (machineSet.Count > 0)
        {
            var row = machineSet[0].Children;
            for (int i = 0; i < row.Count; i++)
            {
                machine.Add(row[i]);
                CollectShownVideoButtons(row[i]);
            }
        }
        if (cake == null || cakeArea.Count == 0) return;
        Runtime.Tweens.Move(cake, cakeArea[0].position, GameManager.gameSpeed + 1).OnComplete(moved);
    }

    /// <summary>The cake is at the next stop: the camera follows it there, or the stop waits at once.</summary>
    private void LaterArrival()
    {
        beltToNextStop = false;
        ConveyorStop();
        checkAreaForRewardedVideo();
        ConsumeArea();
        TakeNextElement();
        bool atDolls = cakeArea.Count == 0;
        bool pans = moveCamera.Count > 0 && moveCamera[0];
        if (pans && cameraPositionX.Count > 0 && Runtime.MainCamera is { } cam)
        {
            Enter(atDolls ? DecorationStep.PanningToDolls : DecorationStep.PanningToRow);
            var at = cam.gameObject.position;
            Runtime.Tweens.Move(cam.gameObject, new Vector3(cameraPositionX[0], at.Y, CameraZ), GameManager.gameSpeed)
                .OnComplete(moved);
        }
        else
        {
            if (moveCamera.Count > 0) moveCamera.RemoveAt(0);
            doOnce = false;
            ArrivedAt(atDolls ? DecorationStep.AtDolls : DecorationStep.AtRow);
            return;
        }
        doOnce = false;
    }

    private void CameraAtTopping()
    {
        ConsumePan();
        ArrivedAt(DecorationStep.AtRow);
    }

    private void CameraAtDolls()
    {
        ConsumePan();
        ArrivedAt(DecorationStep.AtDolls);
    }

    private void ConsumePan()
    {
        if (moveCamera.Count > 0) moveCamera.RemoveAt(0);
        if (cameraPositionX.Count > 0) cameraPositionX.RemoveAt(0);
    }

    private void ConsumeArea()
    {
        if (cakeArea.Count > 0) cakeArea.RemoveAt(0);
        if (areaHavingRewardedVideo.Count > 0) areaHavingRewardedVideo.RemoveAt(0);
    }

    /// <summary>The layers of the next cake element become the current stop's; the element is used up.</summary>
    private void TakeNextElement()
    {
        if (cakeElement.Count == 0) return;
        var layers = cakeElement[0].Children;
        for (int i = 0; i < layers.Count; i++) cakeDecoration.Add(layers[i]);
        cakeElement.RemoveAt(0);
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    private static void SetMachineOpen(SceneObject m, bool open, Color4 colour)
    {
        if (m.GetComponent<BoxCollider>() is { } c) c.enabled = open;
        if (m.GetComponent<SpriteRenderer>() is { } sr) sr.color = colour;
    }

    private void SetVideoButtonsLive(bool live)
    {
        for (int i = 0; i < rewardedVideoButtons.Count; i++)
        {
            var b = rewardedVideoButtons[i];
            if (b.GetComponent<BoxCollider>() is { } c) c.enabled = live;
            if (b.GetComponent<Animator>() is { } a) a.enabled = live;
        }
    }

    /// <summary>The sponge (the cake's "nonDragable" base) takes the colour of the chosen cake type's batter.</summary>
    private static void ColourSponge(SceneObject cake)
    {
        var batter = CakeTypes.BatterColor(GameManager.cakeSelected);
        var parts = cake.Children;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].tag == NonElementTag && parts[i].name == "Sponge" && parts[i].GetComponent<SpriteRenderer>() is { } sr)
                sr.color = batter;
    }

    // The lock scan's lines, made once per key at the opening: a scan after an unlock writes them again.
    private readonly Dictionary<string, string> lockedLines = new(StringComparer.Ordinal), openLines = new(StringComparer.Ordinal);

    private static string LockLine(Dictionary<string, string> lines, string head, string key)
    {
        if (!lines.TryGetValue(key, out var line)) lines[key] = line = head + key;
        return line;
    }

    private static readonly string[] counts = MakeCounts(64);

    private static string[] MakeCounts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>A small number as text, made once (the lock scan and the row turn write many).</summary>
    private static string CountText(int n) => n >= 0 && n < counts.Length ? counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
