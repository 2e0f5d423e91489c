using System.Diagnostics;

namespace SprinkleStreet.Bench;

/// <summary>Starting this bench again as a child process, and the game's own program beside it.</summary>
public static class SelfProcess
{
    /// <summary>This bench with the given arguments, its output read by the caller.</summary>
    public static ProcessStartInfo Start(params string?[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(SelfProcess).Assembly.Location);
        foreach (var a in args) if (a != null) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The game's program as it ships, built beside the bench.</summary>
    public static ProcessStartInfo Game(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "sprinkle-street");
        bool dll = !File.Exists(exe);
        if (dll) exe = Path.Combine(AppContext.BaseDirectory, "sprinkle-street.dll");
        var psi = new ProcessStartInfo(dll ? "dotnet" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}

/// <summary>
/// Where a child's sound goes: a real sound card if the machine has one; without one (a build machine),
/// OpenAL's wave writer into a scratch file, so the game's real sound back end still runs, mixes and
/// allocates as it would for a player instead of falling silent. Deleted with this object.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    private readonly string? folder;

    private SoundOutput(string? folder) { this.folder = folder; }

    public static SoundOutput ForChild(ProcessStartInfo psi)
    {
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF"))) return new SoundOutput(null);
        var folder = Directory.CreateTempSubdirectory("sprinkle-bench-sound").FullName;
        var conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={Path.Combine(folder, "mix.wav")}\n");
        psi.Environment["ALSOFT_CONF"] = conf;
        return new SoundOutput(folder);
    }

    public void Dispose()
    {
        try { if (folder != null) Directory.Delete(folder, true); } catch (IOException) { }
    }
}
