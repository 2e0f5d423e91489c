using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop.Input;

/// <summary>
/// Collects mouse (and touch-as-mouse) presses and releases from SDL as they happen, so a quick tap
/// that is pressed and released between two frames is never lost, as it is when the mouse is polled.
/// SDL calls the watch on the main thread while MonoGame pumps events.
/// </summary>
internal static unsafe class SdlPointerEvents
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;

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
                case MouseButtonDown:
                case MouseButtonUp:
                {
                    byte button = e[16];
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
}
