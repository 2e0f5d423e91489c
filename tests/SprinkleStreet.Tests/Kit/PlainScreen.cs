using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Platform;

namespace SprinkleStreet.Tests.Kit;

/// <summary>
/// A screen whose only step is the plain next button, put in the place of one catalogue scene (the
/// rest of the content is the shipped one), for the tests of the switch itself.
/// </summary>
public static class PlainScreen
{
    /// <summary>The catalogue place the plain screen takes; its next button leads to the scene after it in the scene table.</summary>
    public const int SceneNumber = 7;

    private static string Text => $$"""
        {
          "name": "{{SceneCatalog.NameOf(SceneNumber)}}",
          "include": ["shared/services"],
          "objects": [
            { "name": "Main Camera", "components": [ { "type": "Camera", "size": 5 } ] },
            { "template": "SoundManager" },
            {
              "name": "Canvas",
              "components": [ { "type": "Canvas" } ],
              "children": [
                { "template": "NextButton", "scripts": [ { "type": "GoToNextSceneScript", "fields": { "sceneNumber": {{SceneCatalog.Row(SceneNumber).Next}} } } ] }
              ]
            },
            { "template": "ScreenFader" }
          ]
        }
        """;

    /// <summary>A host over the shipped content with the plain screen in its place, not yet booted.</summary>
    public static HeadlessHost Create(int? seed = 7) => GameHost.Create(seed, content: new Content(GameHost.Content));

    /// <summary>A host opened on the plain screen, its first frame run.</summary>
    public static HeadlessHost Open(int? seed = 7)
    {
        var host = Create(seed);
        GameSetup.Boot(host.Runtime, SceneNumber);
        host.Step();
        return host;
    }

    private sealed class Content(IContentLibrary shipped) : IContentLibrary
    {
        private readonly string name = SceneCatalog.NameOf(SceneNumber);
        public bool HasSprite(string id) => shipped.HasSprite(id);
        public SpriteInfo? GetSprite(string id) => shipped.GetSprite(id);
        public AudioClip? GetClip(string id) => shipped.GetClip(id);
        public AnimationClip? GetAnimation(string id) => shipped.GetAnimation(id);
        public ParticlePreset? GetParticles(string id) => shipped.GetParticles(id);
        public (string text, string file)? ReadScene(string sceneName) =>
            sceneName == name ? (Text, "fixtures/plain-screen.scene.json") : shipped.ReadScene(sceneName);
        public IReadOnlyList<string> SceneNames => shipped.SceneNames;
        public (string text, string file)? ReadTemplateFile(string id) => shipped.ReadTemplateFile(id);
    }
}
