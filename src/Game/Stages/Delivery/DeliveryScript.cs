using System.Globalization;
using System.Numerics;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Stages.Delivery;

/// <summary>
/// The steps of a delivery run, in the order a run meets them. The replay button leads back to
/// <see cref="Racing"/> from a bump and from the end.
/// </summary>
public enum RaceStep
{
    /// <summary>The van is on the road: pedal, arrows and horn (the first run without traffic).</summary>
    Racing,
    /// <summary>The van bumped into a car: the race stands, and the replay button shows after a moment.</summary>
    Crashed,
    /// <summary>At the ribbon: the customer walks up and takes the cake.</summary>
    HandingOver,
    /// <summary>The celebration, until the buttons show.</summary>
    Celebrating,
    /// <summary>The next and replay buttons show.</summary>
    Ended,
}

/// <summary>
/// The delivery race that ends the line. The child drives the van with the boxed cake to the right
/// along the road: holding the race pedal speeds it up, letting go lets it coast to a halt, and the up
/// and down arrows steer it across the road while the pedal is held, tilting it a little. Traffic cars
/// come the other way in two lanes; touching one is a soft bonk, the race freezes, its controls leave,
/// and a replay button starts it again from the start (with traffic from then on). The box on the van wears the design and
/// ribbon chosen in the packing room. At the customer's ribbon the customer comes out, takes the box and
/// the cake the child made shows; then the celebration, and the next and replay buttons.
/// </summary>
/// <remarks>
/// A run goes through the steps of <see cref="RaceStep"/> in order: the race, a crash and its replay as
/// often as they come, the hand-over at the customer's house, the celebration, and the buttons.
/// <see cref="Step"/> says which one it is at; the flags the race's checks read (<see cref="gameStart"/>,
/// <see cref="done"/>, <see cref="handingOver"/>) follow from it, set in one place as the step changes.
/// The stage reads no pointer: the pedal ("Race") and the arrows ("Vertical") are held on-screen
/// controls merged with the keyboard (Space and the arrow keys). The speed and wheel-spin steps are
/// per frame, not per second, and the acceleration limit compares a distance per frame with
/// <see cref="maxSpeed"/>: the race is tuned for the window's steady 60 frames a second.
/// <see cref="StageScript.speed"/> is the van's speed in world units per second here.
/// </remarks>
public sealed partial class DeliveryScript : StageScript, IWhatNow
{
    /// <summary>The virtual button the pedal and Space hold.</summary>
    public const string RaceButton = "Race";
    /// <summary>The axis the arrows set: positive toward the top of the road.</summary>
    public const string VerticalAxis = "Vertical";

    /// <summary>The camera follows the racing van while its own x is at most this.</summary>
    public const float RaceCameraLimit = 34f;
    /// <summary>A coasting van is followed while the camera's x is at most this...</summary>
    public const float CoastCameraLimit = 35f;
    /// <summary>...and the place it would take (the van's x + <see cref="CameraLead"/>) is at most this.</summary>
    public const float CoastTargetLimit = 38f;
    /// <summary>The camera looks this far ahead of the van.</summary>
    public const float CameraLead = 2.8f;
    /// <summary>The camera's depth while it follows.</summary>
    public const float CameraZ = -10f;
    /// <summary>The tilt of a steering van, degrees.</summary>
    public const float TiltDegrees = 15f;
    /// <summary>The kick the wheels get when the pedal goes down.</summary>
    public const float WheelKick = 360f;
    /// <summary>The van's animator state that bounces with joy at the customer's house, if it has one.</summary>
    public const string CheerState = "cheer";
    /// <summary>The wait after a crash before the replay button shows, seconds.</summary>
    public const float ReplayDelay = 2f;
    /// <summary>The name of the horn among the on-screen controls (beside the pedal).</summary>
    public const string HornName = "Horn";

    // ---- wired in the scene ------------------------------------------------------------------------

    /// <summary>The van.</summary>
    public SceneObject? car;
    /// <summary>Current wheel spin; the wheels turn at angular velocity -wheelSpeed (clockwise, rolling right).</summary>
    public float wheelSpeed;
    /// <summary>Acceleration limit: a distance per frame, compared with speed × frame time.</summary>
    public float maxSpeed;
    /// <summary>The x the van drives toward; it never passes it.</summary>
    public float maxX;
    /// <summary>Bottom and top y the van can be steered to.</summary>
    public float cminY, cmaxY;
    /// <summary>Steering speed, world units per second.</summary>
    public float moveSpeed;
    public SceneObject? raceButton, upButton, downButton;
    /// <summary>Traffic templates, hidden; each one's x is where its copies appear.</summary>
    public List<SceneObject> cars = new();
    /// <summary>The x where traffic leaves the road.</summary>
    public float minX;
    /// <summary>The y of the bottom and top traffic lanes.</summary>
    public float minY, maxY;
    /// <summary>The range of the pause between two traffic cars, seconds.</summary>
    public float minDelayTime, maxDelayTime;
    /// <summary>The time a traffic car takes from its template's x to <see cref="minX"/>, seconds.</summary>
    public float carSpeed;
    /// <summary>The motor's loop while the pedal is held.</summary>
    public AudioClip? CarEngineSound;
    /// <summary>The soft bonk of a crash.</summary>
    public AudioClip? hitSound;
    /// <summary>The traffic's ambience, played and stopped directly.</summary>
    public SoundSource? trafficSound;
    /// <summary>The honks <see cref="playSound"/> chooses from.</summary>
    public List<AudioClip> audioClipList = new();
    /// <summary>The sparkles <see cref="playSound"/> chooses from.</summary>
    public List<ParticleEffect> effectPS = new();
    /// <summary>Starts the run again; hidden until a crash or the finish.</summary>
    public SceneObject? replayButton;
    /// <summary>The finish marker.</summary>
    public SceneObject? stopper;
    /// <summary>A soft puff of stars where the van bumps into a car, if the scene has one.</summary>
    public ParticleEffect? hitPS;
    /// <summary>The road's art (its tiles as children): the content check makes sure it reaches the last view.</summary>
    public SceneObject? road;
    /// <summary>
    /// Where the next button waits, on the interface, through a new race after the end: its place at the
    /// end (the scene's) is beside the stopped van, where the racing van would run under it.
    /// </summary>
    public Vector2 nextButtonInRace = new(110, -365);
    /// <summary>
    /// Where the replay button shows after a bump, on the interface: at the road's left edge where the
    /// arrows were (the race controls leave with the bump), behind the van and clear of the car it met.
    /// Its place at the end (the scene's) is beside the stopped van.
    /// </summary>
    public Vector2 replayAfterBump = new(-640, -235);

    // ---- the race's own state ------------------------------------------------------------------------

    /// <summary>Traffic cars now on the road.</summary>
    [RuntimeState] public List<SceneObject> instantiatedCars = new();
    /// <summary>The van's and the camera's places at scene start.</summary>
    [RuntimeState] public Vector3 carPosition, cameraPosition;
    /// <summary>The van's place after its last move.</summary>
    [RuntimeState] public Vector3 position;
    /// <summary>The run is live: traffic, controls and movement are processed.</summary>
    [RuntimeState] public bool gameStart;
    /// <summary>The pedal is held: steering is processed.</summary>
    [RuntimeState] public bool race;
    /// <summary>The pedal is held: the van speeds up instead of slowing.</summary>
    [RuntimeState] public bool pressed;
    /// <summary>The motor's loop was started for this hold.</summary>
    [RuntimeState] public bool soundIsPlaying;
    /// <summary>A traffic car is due on the next frame.</summary>
    [RuntimeState] public bool instCars;
    /// <summary>The van has been tilted for the arrow now held.</summary>
    [RuntimeState] public bool rotateOnce;
    /// <summary>The finish has been reached.</summary>
    [RuntimeState] public bool done;
    /// <summary>The last value read from the arrows.</summary>
    [RuntimeState] public float dirY;

    /// <summary>The step the run is at.</summary>
    public RaceStep Step { get; private set; }

    /// <summary>
    /// The one place the run changes step. The flags the race's checks read follow from it: the run is
    /// live only while racing, the finish stays reached from the hand-over to the end (until a new race),
    /// and the customer is taking the cake only in the hand-over.
    /// </summary>
    private void Enter(RaceStep step)
    {
        Step = step;
        gameStart = step == RaceStep.Racing;
        done = step >= RaceStep.HandingOver;
        handingOver = step == RaceStep.HandingOver;
    }

    /// <summary>How many times the van has crashed (the demo player and the tests read it).</summary>
    public int Crashes { get; private set; }
    /// <summary>How many times the finish has been reached.</summary>
    public int Finishes { get; private set; }

    // Made once: a traffic car's arrival at the end of the road allocates nothing.
    private Action? carLeft;
    private Action? carDue;
    private readonly List<SceneObject> leaving = new();

    // Traffic comes from a garage of copies made when the race opens, as many of each car as can be on the
    // road at once; a car that drives off the road or is cleared by a replay parks there again, so the
    // traffic makes nothing new while the child drives.
    private List<SceneObject>[] parkedCars = Array.Empty<List<SceneObject>>();
    private readonly Dictionary<SceneObject, int> carKind = new();

    protected override PointerDispatch Dispatch => PointerDispatch.None;

    // ---- the opening ---------------------------------------------------------------------------------

    protected override void StageStart()
    {
        instCars = false;
        race = false;
        soundIsPlaying = false;
        carPosition = car!.position;
        cameraPosition = Runtime.MainCamera?.gameObject.position ?? Vector3.Zero;
        position = car.position;
        // The first run has no traffic: it begins with the first replay.
        Enter(RaceStep.Racing);
        horn = raceButton?.Parent?.FindChild(HornName);
        controls ??= new[] { upButton, downButton, raceButton };
        if (button != null) nextButtonAtEnd = button.localPosition;
        if (replayButton != null) replayAtEnd = replayButton.localPosition;
        OpenGarage();
        PrepareHandOver();
    }

    /// <summary>Cars a road holds at once: one leaves every <c>minDelayTime</c> at the most, and each takes <c>carSpeed</c> to cross.</summary>
    private int CarsOnTheRoadAtOnce => (int)MathF.Ceiling(carSpeed / MathF.Max(minDelayTime, 0.01f)) + 1;

    private void OpenGarage()
    {
        carLeft ??= CarLeft;
        carDue ??= CarDue;
        parkedCars = new List<SceneObject>[cars.Count];
        carKind.Clear();
        int each = CarsOnTheRoadAtOnce;
        for (int kind = 0; kind < cars.Count; kind++)
        {
            parkedCars[kind] = new List<SceneObject>(each);
            for (int n = 0; n < each; n++) parkedCars[kind].Add(BuildCar(kind));
        }
    }

    private SceneObject BuildCar(int kind)
    {
        var template = cars[kind];
        var copy = Runtime.Instantiate(template, template.position, 0);
        copy.SetActive(false);
        carKind[copy] = kind;
        return copy;
    }

    private SceneObject TakeCar(int kind)
    {
        var parked = parkedCars[kind];
        if (parked.Count == 0) return BuildCar(kind); // more on the road than the timings allow: grow once
        var copy = parked[^1];
        parked.RemoveAt(parked.Count - 1);
        return copy;
    }

    private void ParkCar(SceneObject copy)
    {
        Runtime.Tweens.CancelAll(copy);
        copy.SetActive(false);
        parkedCars[carKind[copy]].Add(copy);
    }

    protected override void OnPress() { }

    // ---- every frame -----------------------------------------------------------------------------------

    protected override void StageUpdate()
    {
        if (!done && Touching(stopper)) Finish();
        if (!gameStart) return;

        if (instCars) SpawnCar();

        dirY = input.GetAxis(VerticalAxis);

        bool down = input.GetButtonDown(RaceButton), up = input.GetButtonUp(RaceButton), held = input.GetButton(RaceButton);
        // A finger sliding fast from the pedal over the road onto an arrow lets go and takes hold again
        // within one frame: the pedal stays down, with no release and no second press.
        bool slid = pressed && down && up && held;
        if (down && !slid)
        {
            race = true;
            pressed = true;
            speed += 1;
            foreach (var w in wheels) w.GetComponent<PhysicsBody>()?.AddTorqueImpulse(WheelKick);
        }
        // Only a hold this run lets go: a key held through a crash and lifted after the replay is no
        // release, and the van's speed never drops below standstill.
        if (up && pressed && !held)
        {
            soundIsPlaying = false;
            SoundManager.instance.StopLoop();
            race = false;
            pressed = false;
            speed = MathF.Max(0f, speed - 1);
        }

        if (dirY == 0)
        {
            car!.rotation = 0;
            rotateOnce = false;
        }

        CrashTest();

        if (pressed) Drive();
        else Coast();
    }

    /// <summary>The van's collider and another's overlap (touching counts).</summary>
    private bool Touching(SceneObject? other) =>
        other?.GetComponent<BoxCollider>() is { } o && car?.GetComponent<BoxCollider>() is { } c && c.Overlaps(o);

    /// <summary>The pedal held: the van speeds up toward its limit and the camera follows.</summary>
    private void Drive()
    {
        float dt = time.deltaTime;
        Log("here");
        if (!soundIsPlaying)
        {
            SoundManager.instance.PlayLoop(CarEngineSound);
            soundIsPlaying = true;
        }
        Log(SpeedLine(speed * dt, wheelSpeed));
        MoveVan(dt);
        var cam = Runtime.MainCamera?.gameObject;
        if (cam != null && cam.position.X <= RaceCameraLimit)
            cam.position = new Vector3(car!.position.X + CameraLead, cam.position.Y, CameraZ);
        position = car!.position;
        // Per frame: one more unit of speed each frame until a frame's distance reaches the limit. A
        // frame where game time stands (a popup, the window out of focus) is no frame of the race.
        if (dt > 0 && speed * dt < maxSpeed)
        {
            speed += 1;
            wheelSpeed += 10;
        }
    }

    /// <summary>The pedal let go: the van rolls on, slowing by a unit each frame, and the camera follows a little further.</summary>
    private void Coast()
    {
        float dt = time.deltaTime;
        Log("here");
        MoveVan(dt);
        float x = car!.position.X + CameraLead;
        var cam = Runtime.MainCamera?.gameObject;
        if (cam != null && x <= CoastTargetLimit && cam.position.X <= CoastCameraLimit)
            cam.position = new Vector3(x, cam.position.Y, CameraZ);
        position = car.position;
        if (speed * dt > 0)
        {
            speed = MathF.Max(0f, speed - 1);
            wheelSpeed -= 10;
        }
    }

    // The speed climbs a unit a frame to its limit, so every race writes the same few speed lines: the
    // last ones written are kept for the game's life (a race after the first builds none of them again).
    private const int KeptSpeedLines = 32;
    private static readonly float[] keptDistance = new float[KeptSpeedLines], keptWheels = new float[KeptSpeedLines];
    private static readonly string?[] keptLine = new string?[KeptSpeedLines];
    private static int nextKept;

    /// <summary>"distance wheelSpeed", in the invariant culture (a point, whatever the machine's language).</summary>
    private static string SpeedLine(float distance, float wheels)
    {
        lock (keptLine)
        {
            for (int i = 0; i < KeptSpeedLines; i++)
                if (keptLine[i] != null && keptDistance[i] == distance && keptWheels[i] == wheels) return keptLine[i]!;
            var line = distance.ToString(CultureInfo.InvariantCulture) + " " + wheels.ToString(CultureInfo.InvariantCulture);
            keptDistance[nextKept] = distance;
            keptWheels[nextKept] = wheels;
            keptLine[nextKept] = line;
            nextKept = (nextKept + 1) % KeptSpeedLines;
            return line;
        }
    }

    /// <summary>The van goes from its last place toward the end of the road, never past it and never back.</summary>
    private void MoveVan(float dt)
    {
        var goal = new Vector3(maxX, position.Y, 0);
        car!.position = MoveTowards(position, goal, MathF.Max(0f, speed * dt));
        foreach (var w in wheels)
            if (w.GetComponent<PhysicsBody>() is { } body) body.angularVelocity = -wheelSpeed;
    }

    /// <summary>A point moved toward another by at most a distance, stopping on it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= maxDistance || length == 0) return to;
        return from + d / length * maxDistance;
    }

    // ---- steering and facing ----------------------------------------------------------------------------

    /// <summary>Steering, between frames while the pedal is held: toward the top or the bottom of the road.</summary>
    public override void FixedUpdate()
    {
        if (!race || car == null) return;
        if (dirY > 0) car.position = MoveTowards(position, new Vector3(position.X, cmaxY, 0), moveSpeed * time.fixedDeltaTime);
        else if (dirY < 0) car.position = MoveTowards(position, new Vector3(position.X, cminY, 0), moveSpeed * time.fixedDeltaTime);
        position = car.position;
    }

    /// <summary>The van tilts once for each arrow held; the every-frame step straightens it when both are let go.</summary>
    public override void LateUpdate()
    {
        if (car == null) return;
        if (dirY > 0 && !rotateOnce)
        {
            Log("dirY");
            car.rotation += TiltDegrees;
            rotateOnce = true;
        }
        else if (dirY < 0 && !rotateOnce)
        {
            car.rotation -= TiltDegrees;
            rotateOnce = true;
        }
    }

    // ---- traffic -----------------------------------------------------------------------------------------

    private void SpawnCar()
    {
        int kind = Runtime.Random.Next(cars.Count);
        float laneY = Runtime.Random.Next(2) == 1 ? maxY : minY;
        var copy = TakeCar(kind);
        copy.position = new Vector3(cars[kind].position.X, laneY, 0);
        copy.SetActive(true);
        instantiatedCars.Add(copy);
        instCars = false;
        Runtime.Tweens.Move(copy, new Vector3(minX, laneY, 0), carSpeed).OnComplete(carLeft!);
        After(minDelayTime + Runtime.Random.NextSingle() * (maxDelayTime - minDelayTime), carDue!);
    }

    /// <summary>A traffic car reached the end of the road: it leaves the list and the scene.</summary>
    private void CarLeft()
    {
        leaving.Clear();
        foreach (var c in instantiatedCars)
            if (c.IsLive && c.position.X <= minX + 1e-3f) leaving.Add(c);
        foreach (var c in leaving)
        {
            instantiatedCars.Remove(c);
            ParkCar(c);
        }
    }

    /// <summary>The wait after a car set off is over: the next frame sends another.</summary>
    private void CarDue() => instCars = true;

    private void FreezeTraffic()
    {
        foreach (var c in instantiatedCars) Runtime.Tweens.PauseAll(c);
    }

    private void ClearTraffic()
    {
        foreach (var c in instantiatedCars) if (c.IsLive) ParkCar(c);
        instantiatedCars.Clear();
    }

    // ---- a crash -----------------------------------------------------------------------------------------

    /// <summary>The first traffic car touching the van ends the run: the race freezes, and the replay button follows.</summary>
    private void CrashTest()
    {
        foreach (var other in instantiatedCars)
        {
            if (!Touching(other)) continue;
            Crash(other);
            // The crash is the same whichever car it was: two cars at once make one bonk.
            return;
        }
    }

    private void Crash(SceneObject other)
    {
        Crashes++;
        if (hitPS != null)
        {
            // Between the two, where they touch: the child sees what happened.
            var a = car!.position;
            var b = other.position;
            hitPS.gameObject.position = new Vector3((a.X + b.X) / 2, (a.Y + b.Y) / 2 + 0.3f, 0);
            hitPS.Play();
        }
        soundIsPlaying = false;
        SoundManager.instance.StopLoop();
        trafficSound?.Stop();
        SoundManager.instance.PlayEffect(hitSound);
        Enter(RaceStep.Crashed);
        race = false;
        pressed = false;
        StopAllSequences();
        FreezeTraffic();
        SetInteractable(false);
        // The race stands: the pedal, the arrows and the horn leave, and the replay comes where the
        // arrows were, the one thing to touch.
        ShowRaceControls(false);
        if (replayButton != null) replayButton.localPosition = new Vector3(replayAfterBump, replayAtEnd.Z);
        StartSequence(GameOver());
    }

    private IEnumerator<Wait> GameOver()
    {
        yield return Wait.Seconds(ReplayDelay);
        replayButton?.SetActive(true);
    }

    private void SetInteractable(bool value)
    {
        foreach (var control in Controls)
            if (control?.GetComponent<UIButton>() is { } b) b.interactable = value;
    }

    private SceneObject?[] Controls => controls ??= new[] { upButton, downButton, raceButton };
    private SceneObject?[]? controls;

    // ---- the finish --------------------------------------------------------------------------------------

    private void Finish()
    {
        Finishes++;
        Enter(RaceStep.HandingOver);
        StopAllSequences();
        FreezeTraffic();
        ClearTraffic();
        foreach (var w in wheels)
            if (w.GetComponent<PhysicsBody>() is { } body) body.angularVelocity = 0;
        soundIsPlaying = false;
        SoundManager.instance.StopLoop();
        pressed = false;
        // A pedal or an arrow still held at the ribbon no longer steers: the van stays where it stopped,
        // standing straight.
        race = false;
        dirY = 0;
        car!.rotation = 0;
        rotateOnce = false;
        if (car.GetComponent<Animator>() is { } joy && joy.states.ContainsKey(CheerState))
        {
            joy.enabled = true;
            joy.Play(CheerState);
        }
        // The race is over: the pedal, the arrows and the horn leave the road to the customer and the cake.
        ShowRaceControls(false);
        // The customer takes the cake; the celebration and the buttons follow.
        if (button != null) button.localPosition = nextButtonAtEnd;
        if (replayButton != null) replayButton.localPosition = replayAtEnd;
        HandOver();
    }

    protected override void OnNextButtonShown()
    {
        replayButton?.SetActive(true);
        Enter(RaceStep.Ended);
    }

    // ---- the buttons -------------------------------------------------------------------------------------

    /// <summary>
    /// Starts the run again from the start, with traffic at once: the pedal shows again with the arrows
    /// and the horn. The van keeps the speed it had, so it may roll on a little from the start. After
    /// the finish it is a whole new race, and the next button stays.
    /// </summary>
    public void replayButtonPressed()
    {
        SoundManager.instance.PlayEffect(SoundManager.instance.buttonClick);
        replayButton?.SetActive(false);
        trafficSound?.Play();
        ClearTraffic();
        SetInteractable(true);
        car!.position = carPosition;
        position = carPosition;
        if (Runtime.MainCamera is { } cam) cam.gameObject.position = cameraPosition;
        bool afterTheFinish = done;
        Enter(RaceStep.Racing);
        instCars = true;
        ShowRaceControls(true);
        if (afterTheFinish)
        {
            if (button != null) button.localPosition = new Vector3(nextButtonInRace, nextButtonAtEnd.Z);
            ResetHandOver();
        }
    }

    private Vector3 nextButtonAtEnd, replayAtEnd;

    private void ShowRaceControls(bool show)
    {
        foreach (var control in Controls) control?.SetActive(show);
        horn?.SetActive(show);
    }

    // ---- what can be touched now ------------------------------------------------------------------------

    private SceneObject? horn;

    /// <summary>
    /// While the race runs: the pedal to hold, the arrows to steer with (they act while the pedal is
    /// held) and the horn. After a crash: the replay button once it shows. At the end: the next and
    /// replay buttons once they show. Nothing while the customer takes the cake, but the next button
    /// once it has shown: it stays for a new race after the end, and can be pressed all along.
    /// </summary>
    public void AnswerWhatNow(List<Touchable> now)
    {
        switch (Step)
        {
            case RaceStep.Racing:
                if (Taps.CanHold(raceButton)) now.Add(Touchable.Hold(raceButton!));
                if (Taps.CanHold(upButton)) now.Add(Touchable.Steer(upButton!));
                if (Taps.CanHold(downButton)) now.Add(Touchable.Steer(downButton!));
                Taps.Add(now, horn);
                break;
            case RaceStep.Crashed:
                Taps.Add(now, replayButton);
                break;
        }
        // At the end next comes first, replay after it: the replay is listed only once the next button
        // takes presses (its click is wired as it starts, a frame after it shows), so the keys' focus,
        // which stays on what it first lands on, starts on next.
        int listed = now.Count;
        Taps.Add(now, button);
        if (Step == RaceStep.Ended && now.Count > listed) Taps.Add(now, replayButton);
    }

    /// <summary>A honk and a sparkle, each chosen at random.</summary>
    public void playSound()
    {
        if (audioClipList.Count > 0) SoundManager.instance.PlayEffect(audioClipList[Runtime.Random.Next(audioClipList.Count)]);
        if (effectPS.Count > 0) effectPS[Runtime.Random.Next(effectPS.Count)].Play();
    }
}
