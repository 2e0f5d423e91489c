using System.Text.Json;
using System.Text.Json.Nodes;
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;

namespace SprinkleStreet.Tests.Kit;

/// <summary>A shipped scene file as JSON, to spoil in one place and hand back to the loader's checks.</summary>
public static class SpoiltScene
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The shipped file of a catalogue scene, parsed afresh, with the copies of its own templates written
    /// out in full, so a spoil reaches any object by its path.
    /// </summary>
    public static JsonObject Shipped(int sceneNumber)
    {
        var (text, file) = Read(sceneNumber);
        return JsonNode.Parse(GameSetup.Loader(GameHost.Content).WrittenOut(text, file), documentOptions: Lenient)!.AsObject();
    }

    /// <summary>The top-level object of that name.</summary>
    public static JsonObject Object(JsonNode scene, string name) =>
        scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == name)!.AsObject();

    /// <summary>The wired fields of the first script on the top-level object of that name.</summary>
    public static JsonObject ScriptFields(JsonNode scene, string objectName) =>
        Object(scene, objectName)["scripts"]![0]!["fields"]!.AsObject();

    /// <summary>
    /// Spoils the shipped scene, checks it as the loader would, and asserts that exactly one problem is
    /// reported, saying <paramref name="expected"/> (and naming <paramref name="script"/> when given).
    /// </summary>
    public static string AssertRefusedOnce(int sceneNumber, Action<JsonObject> spoil, string expected, string? script = null)
    {
        var scene = Shipped(sceneNumber);
        spoil(scene);

        var problems = GameSetup.Loader(GameHost.Content).Check(scene.ToJsonString(), Read(sceneNumber).file);

        Assert.True(problems.Count == 1, $"expected one problem saying \"{expected}\", found {problems.Count}:\n{string.Join("\n", problems)}");
        var problem = problems[0].ToString();
        Assert.Contains(expected, problem);
        if (script != null) Assert.Contains(script, problem);
        return problem;
    }

    private static (string text, string file) Read(int sceneNumber) =>
        GameHost.Content.ReadScene(SceneCatalog.NameOf(sceneNumber)) ?? throw new InvalidOperationException($"no shipped file for scene {sceneNumber}");
}
