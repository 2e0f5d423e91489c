using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SprinkleStreet.Desktop.Os;

/// <summary>
/// The language the family's computer speaks, as a two-letter code ("de"), read from the system itself:
/// the build runs without culture data, so the culture the runtime reports says nothing. Linux and the
/// BSDs: LANGUAGE, LC_ALL, LC_MESSAGES, LANG, in the order the C library reads them; Windows: the user's
/// interface language; macOS: the first of the user's preferred languages. Null when none can be read.
/// </summary>
public static partial class SystemLanguage
{
    public static string? Read()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsLanguage();
            if (OperatingSystem.IsMacOS()) return MacLanguage() ?? FromEnvironment(Environment.GetEnvironmentVariable);
            return FromEnvironment(Environment.GetEnvironmentVariable);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // No language read is English, not a game that does not start.
            return null;
        }
    }

    /// <summary>
    /// The language of the POSIX locale variables: LC_ALL wins, then LC_MESSAGES, then LANG; LANGUAGE
    /// (a list, "de:en") is read first when a locale is set at all, as the C library does. "C" and
    /// "POSIX" name no language.
    /// </summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (variable(name) is { Length: > 0 } v) { locale = v; break; }
        if (locale == null || Code(locale) == null) return null;
        if (variable("LANGUAGE") is { Length: > 0 } list)
            foreach (var item in list.Split(':'))
                if (Code(item) is { } first) return first;
        return Code(locale);
    }

    /// <summary>"de_DE.UTF-8", "de-AT", "fr" to "de", "de", "fr"; "C", "POSIX" and anything else to null.</summary>
    public static string? Code(string locale)
    {
        int end = 0;
        while (end < locale.Length && char.IsAsciiLetter(locale[end])) end++;
        if (end is < 2 or > 3) return null;
        if (end < locale.Length && locale[end] is not ('_' or '-' or '.' or '@')) return null;
        var code = locale[..end].ToLowerInvariant();
        return code is "c" or "posix" ? null : code;
    }

    private static unsafe string? WindowsLanguage()
    {
        const uint MuiLanguageName = 0x8;
        uint size = 0;
        if (!GetUserPreferredUILanguages(MuiLanguageName, out _, null, ref size) || size == 0 || size > 4096) return null;
        var buffer = new char[size];
        fixed (char* b = buffer)
        {
            if (!GetUserPreferredUILanguages(MuiLanguageName, out uint count, b, ref size) || count == 0) return null;
        }
        int end = Array.IndexOf(buffer, '\0');
        return Code(new string(buffer, 0, end < 0 ? buffer.Length : end));
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool GetUserPreferredUILanguages(uint flags, out uint count, char* buffer, ref uint size);

    private static string? MacLanguage()
    {
        // "defaults read -g AppleLanguages" prints the list, the first preferred language first: ( "de-DE", "en" ).
        var psi = new ProcessStartInfo("defaults") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("read");
        psi.ArgumentList.Add("-g");
        psi.ArgumentList.Add("AppleLanguages");
        using var p = Process.Start(psi);
        if (p == null) return null;
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
        foreach (var part in text.Split(new[] { '(', ')', ',', '"', ' ', '\n', '\r', '\t' }, StringSplitOptions.RemoveEmptyEntries))
            if (Code(part) is { } code) return code;
        return null;
    }
}
