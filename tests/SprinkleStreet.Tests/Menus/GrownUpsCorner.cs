using SprinkleStreet.Game.Core.Gate;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The shipped main menu with its grown-ups' corner, and a grown-up's taps on it.</summary>
public sealed class GrownUpsCorner
{
    public const string Card = "Canvas/GrownUpsSettings/Card/";

    public HeadlessHost Host { get; }
    public GrownUpsMenu Menu { get; }
    public IPreferenceStore Prefs { get; }
    public Runtime Runtime => Host.Runtime;

    /// <param name="prefs">The stored preferences; a player who saw the privacy notice when none are given.</param>
    public GrownUpsCorner(IPreferenceStore? prefs = null, bool online = false, FakeAdsSdk? ads = null)
    {
        Prefs = prefs ?? MenuHost.SeenNotice();
        Host = GameHost.Create(prefs: Prefs, online: online, ads: ads);
        Game.GameSetup.Boot(Host.Runtime, 0);
        Host.Step();
        Menu = Runtime.Objects.FindFirst<GrownUpsMenu>()!;
    }

    public ParentalGate Gate => ParentalGate.Of(Runtime);

    /// <summary>An object of the menu by its path from a root, hidden or not.</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var o = Runtime.Find(parts[0], includeInactive: true) ?? throw new InvalidOperationException($"no '{parts[0]}'");
        foreach (var p in parts.Skip(1)) o = o.FindChild(p) ?? throw new InvalidOperationException($"no '{p}' under '{o.Path}'");
        return o;
    }

    public void Tap(string path) => Host.Tap(Find(path));

    public void TapGateAnswer(bool right)
    {
        if (right) GatePad.AnswerRight(Host);
        else GatePad.AnswerWrong(Host);
    }

    /// <summary>The grown-ups button, then the right answer: the corner is open.</summary>
    public GrownUpsCorner Open()
    {
        Tap("Canvas/GrownUpsButton");
        Assert.True(Gate.IsAsking, "the grown-ups button did not ask the gate");
        TapGateAnswer(right: true);
        Assert.True(Menu.IsOpen, "the right answer did not open the corner");
        return this;
    }

    public int Stored(string key) => Prefs.GetInt(key);

    public int Clicks => Host.Audio!.Events.Count(e => e.kind == SoundEventKind.OneShot && e.clip == Menu.clickSound!.id);
}
