using SprinkleStreet.Desktop.Rendering;
using SprinkleStreet.Game;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Desktop;

/// <summary>--check-content: every scene file and asset file, each problem on its own line.</summary>
public static class ContentCheck
{
    public static int Run(ContentFolder content) => Run(content, Console.Out, Console.Error);

    public static int Run(ContentFolder content, TextWriter output, TextWriter errors)
    {
        var problems = new List<string>(GameSetup.CheckContent(content).Select(p => p.ToString()));
        // Every sprite must also draw: the rasteriser is stricter than a look at the file.
        foreach (var id in content.SpriteIds)
        {
            var file = content.SpriteFile(id)!;
            try { SpriteAtlas.Rasterise(id, file, 0.25f); }
            catch (Exception ex) { problems.Add($"{Rel(content, file)}: the SVG could not be drawn: {ex.Message}"); }
        }
        foreach (var font in Fonts.Files)
            if (!File.Exists(Path.Combine(content.Root, "fonts", font)))
                problems.Add($"content/fonts/{font}: the font file is missing");
        foreach (var p in problems.Distinct()) errors.WriteLine(p);
        if (problems.Count == 0)
        {
            output.WriteLine($"Content is sound: {content.SceneNames.Count} scenes, {content.SpriteIds.Count} sprites checked.");
            return ExitCodes.Ok;
        }
        errors.WriteLine($"{problems.Distinct().Count()} problem(s) in the content.");
        return ExitCodes.BadContent;
    }

    private static string Rel(ContentFolder content, string file) =>
        Path.GetRelativePath(Path.GetDirectoryName(content.Root)!, file).Replace('\\', '/');
}
