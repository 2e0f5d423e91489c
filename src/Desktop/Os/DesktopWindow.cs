using System.Runtime.InteropServices;
using SkiaSharp;
using SprinkleStreet.Platform;
using Svg.Skia;

namespace SprinkleStreet.Desktop.Os;

/// <summary>
/// What makes the window the game's own on the desktop: its class ("sprinkle-street", which the
/// launcher's StartupWMClass names), its icon, and coming to the front when a second start asks.
/// Calls SDL (the library MonoGame opens its window with) directly for what MonoGame does not offer.
/// </summary>
internal static class DesktopWindow
{
    public const string WindowClass = "sprinkle-street";
    /// <summary>The icon's side in pixels as the window carries it.</summary>
    public const int IconSide = 128;
    private const uint PixelFormatAbgr8888 = 0x16762004; // bytes R, G, B, A in memory

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>
    /// Names the window's class before SDL starts: without it the class is the program's file name,
    /// "dotnet" when the game is started through dotnet. Set in the process's own environment, where
    /// SDL reads it.
    /// </summary>
    public static void NameWindowClass()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            SetEnv("SDL_VIDEO_X11_WMCLASS", WindowClass, 1);
            SetEnv("SDL_VIDEO_WAYLAND_WMCLASS", WindowClass, 1);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static string SdlLibrary =>
        OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";

    private static IntPtr sdl;

    private static bool Export(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        if (sdl == IntPtr.Zero && !NativeLibrary.TryLoad(SdlLibrary, typeof(DesktopWindow).Assembly, null, out sdl)) return false;
        return NativeLibrary.TryGetExport(sdl, name, out function);
    }

    /// <summary>The game's icon drawn at <paramref name="side"/> pixels, straight (not premultiplied) RGBA.</summary>
    public static byte[] DrawIcon(string svgFile, int side)
    {
        using var svg = new SKSvg();
        if (svg.Load(svgFile) is null || svg.Picture is not { } picture) throw new InvalidDataException("the icon has nothing to draw");
        using var bmp = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            var box = picture.CullRect;
            canvas.Scale(side / Math.Max(1, box.Width), side / Math.Max(1, box.Height));
            canvas.Translate(-box.Left, -box.Top);
            canvas.DrawPicture(picture);
        }
        return bmp.Bytes;
    }

    /// <summary>Gives the window the game's icon (set once, when the window opens); a missing icon is only a warning.</summary>
    public static unsafe void SetIcon(IntPtr window, string svgFile, ILog log)
    {
        if (window == IntPtr.Zero) return;
        if (!Export("SDL_CreateRGBSurfaceWithFormatFrom", out var create) || !Export("SDL_SetWindowIcon", out var set) || !Export("SDL_FreeSurface", out var free))
            return;
        byte[] pixels;
        try { pixels = DrawIcon(svgFile, IconSide); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            log.Warning($"The window's icon could not be drawn from {svgFile}: {ex.Message}");
            return;
        }
        fixed (byte* p = pixels)
        {
            var surface = ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, uint, IntPtr>)create)((IntPtr)p, IconSide, IconSide, 32, IconSide * 4, PixelFormatAbgr8888);
            if (surface == IntPtr.Zero) return;
            // SDL copies the pixels into the window's icon: the surface goes at once.
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)set)(window, surface);
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
        }
    }

    /// <summary>Brings the window to the front (where the window manager lets a program do so).</summary>
    public static unsafe void Raise(IntPtr window)
    {
        if (window == IntPtr.Zero || !Export("SDL_RaiseWindow", out var raise)) return;
        if (Export("SDL_RestoreWindow", out var restore)) ((delegate* unmanaged[Cdecl]<IntPtr, void>)restore)(window);
        ((delegate* unmanaged[Cdecl]<IntPtr, void>)raise)(window);
    }

    /// <summary>
    /// Watches the data folder for a second start's request to come to the front; <paramref name="asked"/>
    /// is called on the watcher's thread, so it only sets a flag the game's loop reads.
    /// </summary>
    public static FileSystemWatcher? WatchForRaise(string dataFolder, Action asked)
    {
        try
        {
            var watcher = new FileSystemWatcher(dataFolder, InstanceLock.RaiseFileName) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            void OnRequest(object? _, FileSystemEventArgs e)
            {
                asked();
                try { File.Delete(e.FullPath); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            watcher.Created += OnRequest;
            watcher.Changed += OnRequest;
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
