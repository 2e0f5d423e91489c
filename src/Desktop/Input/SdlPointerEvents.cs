using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Input;

/// <summary>
/// Collects mouse (and touch-as-mouse) presses and releases, and the keys the game plays with, from SDL
/// as they happen, so a quick tap or key press that goes down and up between two frames is never lost,
/// as it is when the mouse and the keyboard are polled. With the one-switch setting on, every mouse
/// button is the switch. SDL calls the watch on the main thread while MonoGame pumps events.
/// </summary>
internal static unsafe class SdlPointerEvents
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint KeyDown = 0x300, KeyUp = 0x301;

    private static PointerInput? target;
    private static Func<System.Numerics.Vector2, System.Numerics.Vector2>? map;
    private static bool installed;

    /// <summary>Installs the watch; false when the SDL library or its function cannot be found.</summary>
    public static bool Install(PointerInput input, Func<System.Numerics.Vector2, System.Numerics.Vector2> windowToBackBuffer, ILog log)
    {
        target = input;
        map = windowToBackBuffer;
        if (installed) return true;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so", "SDL2.dll", "libSDL2.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) continue;
            var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void>)add;
            addWatch(&Watch, 0);
            installed = true;
            return true;
        }
        log.Warning("SDL's event watch was not found; quick taps may be missed.");
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Watch(nint userdata, byte* e)
    {
        try
        {
            uint type = *(uint*)e;
            switch (type)
            {
                case KeyDown:
                case KeyUp:
                {
                    // SDL_KeyboardEvent: repeat at 13, the key's symbol at 20, the modifiers at 24.
                    if (e[13] != 0) break; // a key held down repeats: only its first press counts
                    if (target == null || KeyOf(*(int*)(e + 20), *(ushort*)(e + 24)) is not { } key) break;
                    bool shift = (*(ushort*)(e + 24) & 0x3) != 0;
                    target.Keys.Queue(new KeyEvent(key, type == KeyDown, shift));
                    break;
                }
                case MouseButtonDown:
                case MouseButtonUp:
                {
                    byte button = e[16];
                    if (target is { Keys.mouseIsSwitch: true })
                    {
                        target.Keys.Queue(new KeyEvent(GameKey.Switch, type == MouseButtonDown));
                        break;
                    }
                    if (button != 1) break; // the left button (and a touch, which SDL reports as it)
                    var p = new System.Numerics.Vector2(*(int*)(e + 20), *(int*)(e + 24));
                    var q = map!(p);
                    target?.Queue(new PointerEvent(type == MouseButtonDown ? PointerEventKind.Press : PointerEventKind.Release, q));
                    break;
                }
                case MouseMotion:
                {
                    var p = new System.Numerics.Vector2(*(int*)(e + 20), *(int*)(e + 24));
                    target?.Queue(new PointerEvent(PointerEventKind.Move, map!(p)));
                    break;
                }
            }
        }
        catch
        {
            // Never let an exception cross back into SDL.
        }
        return 1;
    }

    public static void Uninstall() { target = null; }

    /// <summary>The game's key for an SDL key symbol, or none. Alt+Return is the window's (fullscreen), not the game's.</summary>
    internal static GameKey? KeyOf(int sym, ushort mod) => sym switch
    {
        9 => GameKey.Tab,
        13 or 0x40000058 => (mod & 0x300) != 0 ? null : GameKey.Return,
        27 => GameKey.Escape,
        32 => GameKey.Space,
        'm' => GameKey.Mute,
        0x4000004F => GameKey.Right,
        0x40000050 => GameKey.Left,
        0x40000051 => GameKey.Down,
        0x40000052 => GameKey.Up,
        _ => null,
    };
}
