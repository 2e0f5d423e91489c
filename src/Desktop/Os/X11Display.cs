using System.Runtime.InteropServices;

namespace SprinkleStreet.Desktop.Os;

/// <summary>
/// The X server the window lives on: whether one answers before the window opens, and what to do when
/// it goes away while the game runs (Xlib would end the process with only its own line on stderr).
/// </summary>
internal static class X11Display
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    private static IntPtr library;
    private static IoErrorHandler? installed;
    private static Action<string>? onLost;

    private static bool Load()
    {
        if (library != IntPtr.Zero) return true;
        return NativeLibrary.TryLoad("libX11.so.6", out library) || NativeLibrary.TryLoad("libX11.so", out library);
    }

    /// <summary>
    /// Why no X server can be used at <paramref name="display"/>, or null when one answers. Without
    /// Xlib there is nothing to ask, and the window's own start says what is wrong.
    /// </summary>
    public static string? Problem(string display)
    {
        if (!Load() || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
            return null;
        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            IntPtr d;
            unsafe { d = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name); }
            if (d == IntPtr.Zero) return $"no X server answers at DISPLAY={display}";
            unsafe { ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(d); }
            return null;
        }
        finally { Marshal.FreeCoTaskMem(name); }
    }

    /// <summary>
    /// Calls <paramref name="lost"/> with the cause if the X server goes away, then ends the program with
    /// <see cref="ExitCodes.NoDisplay"/>. Installed once the window is open, over any earlier handler.
    /// </summary>
    public static void WhenLost(Action<string> lost)
    {
        onLost = lost;
        if (installed != null || !Load() || !NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out var set)) return;
        installed = OnIoError;
        var pointer = Marshal.GetFunctionPointerForDelegate(installed);
        unsafe { ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)set)(pointer); }
    }

    private static int OnIoError(IntPtr display)
    {
        try { onLost?.Invoke("the X server went away while the game was running (Xlib reported a fatal I/O error)"); }
        catch (Exception) { }
        // Xlib ends the process when this returns; end it here with the game's own code instead.
        Exit(ExitCodes.NoDisplay);
        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int code);
}
