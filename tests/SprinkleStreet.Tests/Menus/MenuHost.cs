using System.Numerics;
using SprinkleStreet.Game;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>The menus' screens on a headless host, and a tap on a button of their canvas.</summary>
internal static class MenuHost
{
    /// <summary>Opens a catalogue screen over these preferences; <paramref name="beforeFirstFrame"/> may rearrange it.</summary>
    public static HeadlessHost Open(int scene, IPreferenceStore? prefs = null, bool online = false, Action<Runtime>? beforeFirstFrame = null)
    {
        var host = GameHost.Create(prefs: prefs, online: online);
        GameSetup.Boot(host.Runtime, scene);
        beforeFirstFrame?.Invoke(host.Runtime);
        host.Step();
        return host;
    }

    /// <summary>The preferences of a player who saw the privacy notice before, plus the given keys.</summary>
    public static MemoryPreferences SeenNotice(params (string key, int value)[] stored)
    {
        var p = new MemoryPreferences();
        p.SetInt("Consent", 1);
        foreach (var (k, v) in stored) p.SetInt(k, v);
        return p;
    }

    /// <summary>A press and release on the centre of a canvas object.</summary>
    public static void Tap(this HeadlessHost host, SceneObject obj) =>
        host.ClickScreen(Canvas.CanvasToScreen(host.Runtime.Screen, new Vector2(obj.position.X, obj.position.Y)));
}
