using System.Reflection;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Autoplay;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Content;

/// <summary>
/// A trimmed build finds scripts and demo plays only through the list the build writes (GameScripts):
/// a class the list missed would load in the tests and then be an "unknown script" in the package.
/// </summary>
public class ScriptListTests
{
    [Fact]
    public void The_written_list_names_every_script_class_a_search_of_the_assembly_finds()
    {
        var searched = new ScriptRegistry();
#pragma warning disable IL2026 // the tests are not trimmed: the search is the reference here
        searched.RegisterAssembly(typeof(GameSetup).Assembly);
#pragma warning restore IL2026
        var listed = new ScriptRegistry();
        GameScripts.RegisterAll(listed);
        Assert.Equal(searched.Names.Order(StringComparer.Ordinal), listed.Names.Order(StringComparer.Ordinal));
        foreach (var name in listed.Names)
        {
            Assert.True(listed.TryGet(name, out var a) && searched.TryGet(name, out var b) && a == b, name);
        }
    }

    [Fact]
    public void The_written_list_has_a_play_for_every_scene_a_play_is_marked_with()
    {
        var marked = typeof(DemoPlayer).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IScenePlay).IsAssignableFrom(t))
            .SelectMany(t => t.GetCustomAttributes<PlaysSceneAttribute>(false).Select(a => (a.SceneName, t)))
            .OrderBy(p => p.SceneName, StringComparer.Ordinal)
            .ToList();
        var listed = GameScripts.Plays().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value().GetType())).ToList();
        Assert.NotEmpty(marked);
        Assert.Equal(marked, listed);
    }
}
