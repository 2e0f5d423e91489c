using System.Security.Cryptography;
using FontStashSharp;
using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop;

/// <summary>--check-content: every scene file and asset file, each problem on its own line, then every scene played once.</summary>
public static class ContentCheck
{
    public static int Run(ContentFolder content) => Run(content, Console.Out, Console.Error, Os.GameFolders.Cache);

    /// <param name="cacheFolder">Where a pass is remembered by the content's hash, so the same files and the same game pass at once; null to check afresh.</param>
    public static int Run(ContentFolder content, TextWriter output, TextWriter errors, string? cacheFolder = null)
    {
        string? hash = cacheFolder == null ? null : StartupCheck.Hash(content.Root);
        if (hash != null && StartupCheck.Passed(cacheFolder!, hash, PlayedStamp))
        {
            output.WriteLine($"Content is sound: {content.SceneNames.Count} scenes, {content.SpriteIds.Count} sprites and every scene's play unchanged since they last passed.");
            return ExitCodes.Ok;
        }
        var problems = Problems(content, play: true);
        foreach (var p in problems) errors.WriteLine(p);
        if (problems.Count == 0)
        {
            if (hash != null) StartupCheck.Remember(cacheFolder!, hash, PlayedStamp);
            output.WriteLine($"Content is sound: {content.SceneNames.Count} scenes, {content.SpriteIds.Count} sprites checked, every scene played to its end.");
            return ExitCodes.Ok;
        }
        errors.WriteLine($"{problems.Count} problem(s) in the content.");
        return ExitCodes.BadContent;
    }

    /// <summary>The stamp of content that passed the rules and was played: --check-content's, kept apart from the start-up's.</summary>
    private const string PlayedStamp = "content-played";

    /// <summary>Every problem of the content, each once.</summary>
    /// <param name="play">Also play every scene once (--check-content); the check at each start keeps to the rules.</param>
    public static IReadOnlyList<string> Problems(ContentFolder content, bool play = false)
    {
        var problems = new List<string>(GameSetup.CheckContent(content).Select(p => p.ToString()));
        // Every sprite must also draw: the rasteriser is stricter than a look at the file. One the
        // look already refused (not SVG, or too large to draw) is not drawn.
        foreach (var id in content.SpriteIds)
        {
            var file = content.SpriteFile(id)!;
            if (ContentFolder.ReadSvgInfo(id, file, out _) == null) continue;
            try { SpriteAtlas.Rasterise(id, file, 0.25f); }
            catch (Exception ex) { problems.Add($"{Rel(content, file)}: the SVG could not be drawn: {ex.Message}"); }
        }
        foreach (var font in Fonts.Files)
            if (FontProblem(Path.Combine(content.Root, "fonts", font)) is { } why)
                problems.Add($"content/fonts/{font}: {why}");
        // Files that pass every rule may still make a scene no one can finish: each is played once.
        // Content with problems of its own is not played; its problems come first.
        if (play && problems.Count == 0) problems.AddRange(PlayCheck.Problems(content));
        return problems.Distinct().ToList();
    }

    /// <summary>What is wrong with a font file (missing, or not a font the text can be drawn in), or null.</summary>
    internal static string? FontProblem(string file)
    {
        if (!File.Exists(file)) return "the font file is missing";
        try
        {
            var bytes = File.ReadAllBytes(file);
            // The font reader trusts the file's table of tables; one that points outside the file is
            // refused here, before it is read.
            if (TableProblem(bytes) is { } table) return table;
            var system = new FontSystem();
            system.AddFont(bytes);
            // Measuring lays the glyphs out: a file that only looks like a font fails here.
            if (system.GetFont(32).MeasureString("Sprinkle Street 0123").X <= 0) return "expected a TrueType or OpenType font with letters, found none";
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return "expected a TrueType or OpenType font; it could not be read";
        }
    }

    /// <summary>What is wrong with a font's header and table directory, or null when every table lies inside the file.</summary>
    private static string? TableProblem(byte[] b)
    {
        const string Expected = "expected a TrueType or OpenType font";
        if (b.Length < 12) return Expected + $", found {b.Length} bytes";
        uint tag = Be32(b, 0);
        if (tag is not (0x00010000u or 0x4F54544Fu or 0x74727565u)) return Expected + " (its first bytes are not a font's)";
        int tables = (b[4] << 8) | b[5];
        if (tables == 0 || 12 + tables * 16 > b.Length) return Expected + " (its table directory is cut short)";
        bool head = false, cmap = false;
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            uint name = Be32(b, at);
            ulong offset = Be32(b, at + 8), length = Be32(b, at + 12);
            if (offset + length > (ulong)b.Length) return Expected + " (a table lies outside the file)";
            head |= name == 0x68656164u;
            cmap |= name == 0x636D6170u;
        }
        return head && cmap ? null : Expected + " (it has no character map)";
    }

    private static uint Be32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    private static string Rel(ContentFolder content, string file) =>
        Path.GetRelativePath(Path.GetDirectoryName(content.Root)!, file).Replace('\\', '/');
}

/// <summary>
/// The content check at every start, before a window opens: content that passed once (the same files,
/// the same build of the game) is remembered by its hash in the cache folder, so a warm start skips it.
/// </summary>
public static class StartupCheck
{
    /// <summary>Null when the content is sound; otherwise <see cref="ExitCodes.BadContent"/>, each problem written to <paramref name="errors"/>.</summary>
    public static int? Run(ContentFolder content, string cacheFolder, TextWriter errors)
    {
        var hash = Hash(content.Root);
        if (Passed(cacheFolder, hash, StampName)) return null;
        var problems = ContentCheck.Problems(content);
        if (problems.Count > 0)
        {
            errors.WriteLine($"Sprinkle Street cannot start: its content folder {content.Root} has {problems.Count} problem(s).");
            foreach (var p in problems) errors.WriteLine(p);
            return ExitCodes.BadContent;
        }
        Remember(cacheFolder, hash, StampName);
        return null;
    }

    private const string StampName = "content-checked";

    /// <summary>Whether content of this hash passed the check before (its stamp of that name is in the cache folder).</summary>
    internal static bool Passed(string cacheFolder, string hash, string stampName) => ReadStamp(Path.Combine(cacheFolder, stampName)) == hash;

    /// <summary>Remembers that content of this hash passed; a cache that cannot be written only means checking again next time.</summary>
    internal static void Remember(string cacheFolder, string hash, string stampName)
    {
        var stamp = Path.Combine(cacheFolder, stampName);
        try
        {
            // A link at the stamp's name is never read nor written over: it goes, so the stamp can be kept.
            if (AtomicFile.IsLink(stamp)) File.Delete(stamp);
            AtomicFile.Write(stamp, System.Text.Encoding.UTF8.GetBytes(hash));
        }
        catch (Exception ex) when (AtomicFile.IsFileFault(ex)) { }
    }

    private static string? ReadStamp(string stamp)
    {
        try
        {
            var info = new FileInfo(stamp);
            // A stamp is one hash: anything else (a folder, a device, a huge file) is no stamp.
            if (!info.Exists || info.Length > 256 || info.LinkTarget != null) return null;
            return File.ReadAllText(stamp).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>SHA-256 over every content file's path and bytes, and the build of the game that checks them.</summary>
    internal static string Hash(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var asm in new[] { typeof(StartupCheck).Assembly, typeof(GameSetup).Assembly, typeof(ContentFolder).Assembly })
            sha.AppendData(asm.ManifestModule.ModuleVersionId.ToByteArray());
        var buffer = new byte[81920];
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file) + "\0"));
            try
            {
                using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                int n;
                while ((n = fs.Read(buffer, 0, buffer.Length)) > 0) sha.AppendData(buffer, 0, n);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { sha.AppendData("unreadable"u8); }
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}
