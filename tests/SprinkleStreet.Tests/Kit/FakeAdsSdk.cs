using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Kit;

/// <summary>What an answer of the fake ads SDK raises.</summary>
public enum AnswerKind
{
    /// <summary>Nothing, ever: the SDK stays silent.</summary>
    Silence,
    /// <summary>The start is complete: the ready callback of <see cref="IAdsSdk.Initialize"/>.</summary>
    Ready,
    /// <summary>Loaded.</summary>
    Loaded,
    /// <summary>Failed to load, with the answer's message.</summary>
    LoadFails,
    /// <summary>Opening, then closed: an interstitial watched, a rewarded video closed before its reward.</summary>
    Shown,
    /// <summary>Opening, reward earned, closed: a rewarded video watched to the end.</summary>
    Reward,
    /// <summary>Failed to show, with the answer's message (rewarded ads only).</summary>
    ShowFails,
    /// <summary>Opening, left the application, closed: the child tapped the ad (banners and interstitials).</summary>
    LeftApplication,
}

/// <summary>When an answer reaches the listeners.</summary>
public enum Delivery
{
    /// <summary>Held until the test calls <see cref="FakeAdsSdk.Deliver"/>, as a real SDK answers later.</summary>
    Held,
    /// <summary>Raised inside the call, before it returns.</summary>
    Inside,
    /// <summary>Held until the runtime has loaded another scene since the call, then released by <see cref="FakeAdsSdk.Deliver"/>.</summary>
    AfterSceneChange,
}

/// <summary>
/// One scripted answer of the fake SDK to one call: what it raises, when, and how many times.
/// <c>Answer.Reward</c>, <c>Answer.Loaded.Inside</c>, <c>Answer.LoadFails.Twice</c>.
/// </summary>
public readonly record struct Answer(AnswerKind Kind, Delivery When = Delivery.Held, int Times = 1, string Message = "no fill")
{
    public static Answer Silence => new(AnswerKind.Silence);
    public static Answer Ready => new(AnswerKind.Ready);
    public static Answer Loaded => new(AnswerKind.Loaded);
    public static Answer LoadFails => new(AnswerKind.LoadFails);
    public static Answer Shown => new(AnswerKind.Shown);
    /// <summary>A rewarded video closed before its reward: opening, then closed.</summary>
    public static Answer ClosedEarly => new(AnswerKind.Shown);
    public static Answer Reward => new(AnswerKind.Reward);
    public static Answer ShowFails => new(AnswerKind.ShowFails);
    public static Answer LeftApplication => new(AnswerKind.LeftApplication);

    /// <summary>The same answer, raised inside the call.</summary>
    public Answer Inside => this with { When = Delivery.Inside };
    /// <summary>The same answer, held until another scene has loaded.</summary>
    public Answer AfterSceneChange => this with { When = Delivery.AfterSceneChange };
    /// <summary>The same answer, raised twice in a row.</summary>
    public Answer Twice => this with { Times = 2 };
    public Answer WithMessage(string message) => this with { Message = message };

    public override string ToString() =>
        Kind + (When == Delivery.Held ? "" : " " + When) + (Times == 1 ? "" : $" ×{Times}") +
        (Kind is AnswerKind.LoadFails or AnswerKind.ShowFails ? $" \"{Message}\"" : "");

    internal bool FitsLoad => Kind is AnswerKind.Silence or AnswerKind.Loaded or AnswerKind.LoadFails;
    internal bool FitsStart => Kind is AnswerKind.Silence or AnswerKind.Ready;
    internal bool FitsShow(bool rewarded) => Kind switch
    {
        AnswerKind.Silence or AnswerKind.Shown => true,
        AnswerKind.Reward or AnswerKind.ShowFails => rewarded,
        AnswerKind.LeftApplication => !rewarded,
        _ => false,
    };
}

/// <summary>A queue of scripted answers, taken one per call in order.</summary>
public sealed class AnswerScript
{
    private readonly Queue<Answer> queue = new();

    /// <summary>Answers for the next calls, in the order the calls will come.</summary>
    public AnswerScript Next(params Answer[] answers)
    {
        foreach (var a in answers) queue.Enqueue(a);
        return this;
    }

    public int Count => queue.Count;

    internal bool TryTake(out Answer answer) => queue.TryDequeue(out answer);
}

/// <summary>
/// The ads SDK of the tests: every answer is scripted, per kind of ad (for whichever object of that
/// kind is called next) or per ad object (first), and every call is recorded in order. An unscripted
/// load or show gets <see cref="AdKind{T}.UnscriptedLoad"/> or <see cref="AdKind{T}.UnscriptedShow"/>
/// (silence unless set); an unscripted start is ready, held. Answers raise the SDK-side events
/// directly, as a real SDK would: held ones when the test calls <see cref="Deliver"/>, others inside
/// the call.
/// </summary>
public sealed class FakeAdsSdk : IAdsSdk
{
    private Runtime? runtime;
    private readonly List<Pending> pending = new();
    private readonly List<string> calls = new();

    /// <param name="runtime">The runtime whose scene loads release <see cref="Delivery.AfterSceneChange"/> answers.</param>
    public FakeAdsSdk(Runtime? runtime = null)
    {
        this.runtime = runtime;
        Banners = new AdKind<FakeBannerAd>(this);
        Interstitials = new AdKind<FakeInterstitialAd>(this);
        Rewarded = new AdKind<FakeRewardedAd>(this);
    }

    /// <summary>Ties the SDK to the runtime made with it (made after the SDK, which its options carry).</summary>
    public void Attach(Runtime runtime) => this.runtime = runtime;

    /// <summary>Answers to <see cref="Initialize"/>.</summary>
    public AnswerScript Starts { get; } = new();
    /// <summary>The banners made, and answers for calls on whichever banner comes next.</summary>
    public AdKind<FakeBannerAd> Banners { get; }
    /// <summary>The interstitials made, and answers for their calls.</summary>
    public AdKind<FakeInterstitialAd> Interstitials { get; }
    /// <summary>The rewarded ads made, and answers for their calls: <c>sdk.Rewarded.Next(Answer.Reward)</c>.</summary>
    public AdKind<FakeRewardedAd> Rewarded { get; }

    /// <summary>Every call made to the SDK and its ads, in order ("rewarded#1 Load [game] {npa=1}").</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The consent flag last given to the mediation partner, or none yet.</summary>
    public bool? MediationConsent { get; private set; }
    /// <summary>The pause-while-showing option last set, or none yet.</summary>
    public bool? PauseWhileShowing { get; private set; }

    /// <summary>Answers held and not yet delivered.</summary>
    public int HeldCount => pending.Count;

    /// <summary>
    /// Raises the held answers that may go now, in the order of their calls; answers made while
    /// delivering (a handler that loads again) wait for the next call. Returns how many went.
    /// </summary>
    public int Deliver()
    {
        var now = pending.ToList();
        int sent = 0;
        foreach (var p in now)
        {
            if (p.answer.When == Delivery.AfterSceneChange && CurrentLoad() == p.sceneLoad) continue;
            pending.Remove(p);
            Raise(p);
            sent++;
        }
        return sent;
    }

    // ---- IAdsSdk ---------------------------------------------------------------------------------

    public void Initialize(Action ready)
    {
        Record("Initialize");
        var answer = Starts.TryTake(out var a) ? a : Kit.Answer.Ready;
        if (!answer.FitsStart) throw new InvalidOperationException($"Initialize was answered with {answer.Kind}; a start answers Ready or Silence.");
        Schedule("Initialize", answer, ready);
    }

    public void SetMediationConsent(bool consent) { Record($"SetMediationConsent({consent})"); MediationConsent = consent; }
    public void SetPauseWhileShowing(bool pause) { Record($"SetPauseWhileShowing({pause})"); PauseWhileShowing = pause; }

    public FakeBannerAd CreateBanner(string unitId, BannerPosition position) => Banners.Add(n => new FakeBannerAd(this, $"banner#{n}", unitId, position));
    public FakeInterstitialAd CreateInterstitial(string unitId) => Interstitials.Add(n => new FakeInterstitialAd(this, $"interstitial#{n}", unitId));
    public FakeRewardedAd CreateRewarded(string unitId) => Rewarded.Add(n => new FakeRewardedAd(this, $"rewarded#{n}", unitId));
    IBannerAd IAdsSdk.CreateBanner(string unitId, BannerPosition position) => CreateBanner(unitId, position);
    IInterstitialAd IAdsSdk.CreateInterstitial(string unitId) => CreateInterstitial(unitId);
    IRewardedAd IAdsSdk.CreateRewarded(string unitId) => CreateRewarded(unitId);

    // ---- for the ad objects ----------------------------------------------------------------------

    internal void Record(string call) => calls.Add(call);

    private int CurrentLoad() => runtime?.SceneLoadCount ?? 0;

    internal void Schedule(FakeAd ad, string call, Answer answer) => Schedule($"{ad.Name} {call}", answer, () => ad.Raise(answer));

    private void Schedule(string call, Answer answer, Action raise)
    {
        if (answer.When == Delivery.AfterSceneChange && runtime == null)
            throw new InvalidOperationException($"{call}: an answer after a scene change needs the fake SDK made with the runtime.");
        if (answer.Kind == AnswerKind.Silence) return;
        var p = new Pending(answer, CurrentLoad(), raise);
        if (answer.When == Delivery.Inside) Raise(p);
        else pending.Add(p);
    }

    private static void Raise(Pending p)
    {
        for (int i = 0; i < p.answer.Times; i++) p.raise();
    }

    private sealed record Pending(Answer answer, int sceneLoad, Action raise);
}

/// <summary>The ad objects of one kind the fake SDK made, and the answers scripted for their calls.</summary>
public sealed class AdKind<T> : IReadOnlyList<T> where T : FakeAd
{
    private readonly FakeAdsSdk sdk;
    private readonly List<T> made = new();
    private readonly AnswerScript script = new();

    internal AdKind(FakeAdsSdk sdk) { this.sdk = sdk; }

    /// <summary>Answers for the next calls on any ad of this kind, after those scripted on the ad itself.</summary>
    public AnswerScript Next(params Answer[] answers) => script.Next(answers);

    /// <summary>The answer to a load nobody scripted: silence unless set.</summary>
    public Answer UnscriptedLoad { get; set; } = Answer.Silence;
    /// <summary>The answer to a show nobody scripted: silence unless set.</summary>
    public Answer UnscriptedShow { get; set; } = Answer.Silence;

    /// <summary>The ad made last.</summary>
    public T Last => made.Count > 0 ? made[^1] : throw new InvalidOperationException($"No {typeof(T).Name} has been made.");

    public T this[int index] => made[index];
    public int Count => made.Count;
    public IEnumerator<T> GetEnumerator() => made.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    internal T Add(Func<int, T> make)
    {
        var ad = make(made.Count + 1);
        made.Add(ad);
        sdk.Record($"{ad.Name} Create {ad.UnitId}");
        return ad;
    }

    internal Answer Take(FakeAd ad, bool load)
    {
        if (ad.Script.TryTake(out var a) || script.TryTake(out a)) return a;
        return load ? UnscriptedLoad : UnscriptedShow;
    }
}

/// <summary>What every fake ad object shares: its name in the call record, its script, its loaded state and the common events.</summary>
public abstract class FakeAd : IAdEvents
{
    private protected readonly FakeAdsSdk sdk;

    private protected FakeAd(FakeAdsSdk sdk, string name, string unitId)
    {
        this.sdk = sdk;
        Name = name;
        UnitId = unitId;
    }

    /// <summary>"rewarded#2": the kind and the order of making, as the call record names it.</summary>
    public string Name { get; }
    public string UnitId { get; }
    /// <summary>Answers for this ad's next calls, before those scripted for its kind.</summary>
    public AnswerScript Script { get; } = new();
    public AnswerScript Next(params Answer[] answers) => Script.Next(answers);

    /// <summary>The requests this ad was loaded with, in order.</summary>
    public List<AdRequest> Requests { get; } = new();
    /// <summary>Loaded and not shown since, as the SDK would answer IsLoaded.</summary>
    public bool Ready { get; private protected set; }
    public bool Destroyed { get; private protected set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;

    /// <summary>How many handlers are connected to this ad's events, all together.</summary>
    public virtual int HandlerCount => Count(Loaded) + Count(FailedToLoad) + Count(Opening) + Count(Closed);

    private protected static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    public void Load(AdRequest request)
    {
        Requests.Add(request);
        string call = "Load " + Describe(request);
        sdk.Record($"{Name} {call}");
        var answer = Take(load: true);
        if (!answer.FitsLoad) throw new InvalidOperationException($"{Name} {call} was answered with {answer.Kind}; a load answers Loaded, LoadFails or Silence.");
        sdk.Schedule(this, call, answer);
    }

    public bool IsLoaded()
    {
        sdk.Record($"{Name} IsLoaded → {(Ready ? "true" : "false")}");
        return Ready;
    }

    public void Show()
    {
        sdk.Record($"{Name} Show");
        OnShow();
        var answer = Take(load: false);
        if (!answer.FitsShow(this is FakeRewardedAd))
            throw new InvalidOperationException($"{Name} Show was answered with {answer.Kind}, which this kind of ad does not raise.");
        // A shown interstitial or video is used up, whatever comes of it; a banner stays.
        if (this is not FakeBannerAd) Ready = false;
        sdk.Schedule(this, "Show", answer);
    }

    private protected virtual void OnShow() { }

    private protected abstract Answer Take(bool load);

    internal virtual void Raise(Answer answer)
    {
        switch (answer.Kind)
        {
            case AnswerKind.Loaded: Ready = true; Loaded?.Invoke(); break;
            case AnswerKind.LoadFails: Ready = false; FailedToLoad?.Invoke(answer.Message); break;
            case AnswerKind.Shown: Opening?.Invoke(); Closed?.Invoke(); break;
        }
    }

    private protected void RaiseOpening() => Opening?.Invoke();
    private protected void RaiseClosed() => Closed?.Invoke();

    private static string Describe(AdRequest r)
    {
        var extras = string.Join(", ", r.Extras.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value}"));
        return $"[{string.Join(", ", r.Keywords)}] {{{extras}}}";
    }
}

/// <summary>A banner of the fake SDK: shown or hidden as the game asks; its show takes an answer too (a tap on it).</summary>
public sealed class FakeBannerAd : FakeAd, IBannerAd
{
    internal FakeBannerAd(FakeAdsSdk sdk, string name, string unitId, BannerPosition position) : base(sdk, name, unitId) { Position = position; }

    public BannerPosition Position { get; }
    public bool Visible { get; private set; }
    public event Action? LeftApplication;
    public override int HandlerCount => base.HandlerCount + Count(LeftApplication);

    private protected override Answer Take(bool load) => sdk.Banners.Take(this, load);

    private protected override void OnShow() => Visible = true;
    public void Hide() { sdk.Record($"{Name} Hide"); Visible = false; }

    internal override void Raise(Answer answer)
    {
        if (answer.Kind != AnswerKind.LeftApplication) { base.Raise(answer); return; }
        RaiseOpening();
        LeftApplication?.Invoke();
        RaiseClosed();
    }
    public void Destroy() { sdk.Record($"{Name} Destroy"); Destroyed = true; Visible = false; Ready = false; }
}

/// <summary>An interstitial of the fake SDK.</summary>
public sealed class FakeInterstitialAd : FakeAd, IInterstitialAd
{
    internal FakeInterstitialAd(FakeAdsSdk sdk, string name, string unitId) : base(sdk, name, unitId) { }

    public event Action? LeftApplication;
    public override int HandlerCount => base.HandlerCount + Count(LeftApplication);

    private protected override Answer Take(bool load) => sdk.Interstitials.Take(this, load);

    public void Destroy() { sdk.Record($"{Name} Destroy"); Destroyed = true; Ready = false; }

    internal override void Raise(Answer answer)
    {
        if (answer.Kind != AnswerKind.LeftApplication) { base.Raise(answer); return; }
        RaiseOpening();
        LeftApplication?.Invoke();
        RaiseClosed();
    }
}

/// <summary>A rewarded ad of the fake SDK: its show may reward, close early or fail.</summary>
public sealed class FakeRewardedAd : FakeAd, IRewardedAd
{
    internal FakeRewardedAd(FakeAdsSdk sdk, string name, string unitId) : base(sdk, name, unitId) { }

    public event Action<string>? FailedToShow;
    public event Action? RewardEarned;
    public override int HandlerCount => base.HandlerCount + Count(FailedToShow) + Count(RewardEarned);

    private protected override Answer Take(bool load) => sdk.Rewarded.Take(this, load);

    internal override void Raise(Answer answer)
    {
        switch (answer.Kind)
        {
            case AnswerKind.Reward:
                RaiseOpening();
                RewardEarned?.Invoke();
                RaiseClosed();
                break;
            case AnswerKind.ShowFails:
                FailedToShow?.Invoke(answer.Message);
                break;
            default:
                base.Raise(answer);
                break;
        }
    }
}
