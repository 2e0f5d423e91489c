/*
 * Checks the path of the grown-ups' settings from the preference file to the menu and the sound
 * mix, and back. A file is written by hand or through the fixture's buttons, then read by a new
 * FilePreferences, which plays the part of a restart. Two further tests need no file: one checks
 * the arithmetic of a volume step, the other that setting keys cannot collide with the game's keys
 * or lock names. TempFolder, at the end, gives each test that uses the disk a directory of its
 * own.
 */
using SprinkleStreet.Game;
using SprinkleStreet.Game.Core;
using SprinkleStreet.Game.Menus;
using SprinkleStreet.Platform;
using SprinkleStreet.Tests.Kit;

namespace SprinkleStreet.Tests.Menus;

/// <summary>
/// The grown-ups' settings as stored: each key's default, a stored value read back after a restart, a
/// bad stored value, and keys that can never be taken by the game's own.
/// </summary>
public sealed class GrownUpsSettingsTests
{
    private const string Music = GrownUpsSettings.MusicVolumeKey;
    private const string Effects = GrownUpsSettings.EffectsVolumeKey;
    private const string Ads = GrownUpsSettings.HouseAdsKey;

    /// <summary>
    /// Volumes from 0 to 100 are kept, both ends included. Anything else is replaced by the default
    /// and not clamped: -5 reads as 100, not 0. House ads are off only for a stored 0; 7, -1 and a
    /// non-number read as on.
    /// </summary>
    public static TheoryData<string, string, int, int, bool> StoredFiles => new()
    {
        // what is on disk, the file's entries, then the music and effects volumes and whether house ads show
        { "nothing stored", "", 100, 100, true },
        { "values stored", $"\"{Music}\": 30, \"{Effects}\": 70, \"{Ads}\": 0", 30, 70, false },
        { "silence, ads on", $"\"{Music}\": 0, \"{Effects}\": 0, \"{Ads}\": 1", 0, 0, true },
        { "out of range", $"\"{Music}\": -5, \"{Effects}\": 101, \"{Ads}\": 7", 100, 100, true },
        { "far out of range", $"\"{Music}\": -2147483648, \"{Effects}\": 2147483647, \"{Ads}\": -1", 100, 100, true },
        { "not numbers", $"\"{Music}\": \"loud\", \"{Effects}\": 40, \"{Ads}\": false", 100, 40, true },
    };

    [Theory, MemberData(nameof(StoredFiles))]
    public void The_menu_starts_with_what_is_stored_and_a_bad_value_reads_as_the_default(string what, string entries, int music, int effects, bool ads)
    {
        using var folder = new TempFolder();
        // Consent is always written, and the row's entries follow after a comma. With no entries
        // the comma is left out too, so the JSON stays valid.
        File.WriteAllText(Path.Combine(folder.Path, FilePreferences.FileName), $"{{ \"Consent\": 1{(entries.Length > 0 ? ", " + entries : "")} }}");
        var prefs = new FilePreferences(folder.Path, new RecordingLog());

        var corner = new GrownUpsCorner(prefs);

        Assert.Equal(music, GrownUpsSettings.MusicVolume(prefs));
        Assert.Equal(effects, GrownUpsSettings.EffectsVolume(prefs));
        Assert.Equal(ads, GrownUpsSettings.HouseAdsOn(prefs));
        // Read before the corner is opened: booting the menu must already have applied the stored
        // volumes, as factors, so 30 becomes 0.3.
        var mix = SoundMix.Of(corner.Runtime);
        Assert.Equal(music / 100f, mix.Music, 3);
        Assert.Equal(effects / 100f, mix.Effects, 3);
        corner.Open();
        Assert.Equal($"{music}%", corner.Menu.musicValue!.text);
        Assert.Equal(effects / 100f, corner.Menu.effectsBar!.fillAmount, 3);
        Assert.Equal(ads ? "On" : "Off", corner.Menu.adsValue!.text);
        Assert.Equal(ads ? corner.Menu.adsOnSprite : corner.Menu.adsOffSprite, corner.Menu.adsSwitch!.sprite);
        // One bad entry must not cost the rest of the file: Consent still reads 1 beside a volume
        // of "loud".
        Assert.True(corner.Runtime.Preferences.GetInt("Consent") == 1, what);
    }

    [Fact]
    public void What_the_corner_sets_is_there_after_a_restart_and_applies_in_any_scene()
    {
        using var folder = new TempFolder();
        var corner = new GrownUpsCorner(new FilePreferences(folder.Path, new RecordingLog())).Open();
        // From the default 100, six presses leave the music at 40 and four leave the effects at
        // 60. The switch turns house ads from on to off.
        for (int i = 0; i < 6; i++) corner.Tap(GrownUpsCorner.Card + "Music/Down");
        for (int i = 0; i < 4; i++) corner.Tap(GrownUpsCorner.Card + "Effects/Down");
        corner.Tap(GrownUpsCorner.Card + "HouseAds/Switch");

        // A new start of the game, straight into the baking stage.
        var prefs = new FilePreferences(folder.Path, new RecordingLog());
        Assert.Equal((40, 60, false), (GrownUpsSettings.MusicVolume(prefs), GrownUpsSettings.EffectsVolume(prefs), GrownUpsSettings.HouseAdsOn(prefs)));
        var host = GameHost.Create(prefs: prefs);
        // Scene 5 is booted without passing through the main menu, so the volumes must be applied
        // by the game's start and not by the menu.
        GameSetup.Boot(host.Runtime, 5);
        host.Step();
        Assert.Equal(0.4f, SoundMix.Of(host.Runtime).Music, 3);
        var effects = SoundManager.instance.effectSource!;
        Assert.Equal(effects.volume * 0.6f, effects.EffectiveVolume, 3);
    }

    /// <summary>
    /// A volume between steps moves to the nearest step in the direction pressed: 55 goes up to 60,
    /// not 65, and down to 50, not 45. At 100 and 0 a press outward changes nothing.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 60)]
    [InlineData(50, -1, 40)]
    [InlineData(55, 1, 60)]
    [InlineData(55, -1, 50)]
    [InlineData(100, 1, 100)]
    [InlineData(0, -1, 0)]
    [InlineData(5, -1, 0)]
    public void A_step_lands_on_the_steps_and_stays_within_silence_and_full(int volume, int direction, int after) =>
        Assert.Equal(after, GrownUpsMenu.Stepped(volume, direction * GrownUpsSettings.VolumeStep));

    [Fact]
    public void No_key_of_the_game_can_start_like_a_setting()
    {
        // The game's own keys, and every lock of every shipped scene (a lock is named after a scene object).
        var locks = new List<string>();
        // A content check used as a collector: it is handed the scenes and gathers lock names from
        // every script that declares them, hidden objects included.
        CrossSceneCheck collect = (_, scenes) =>
        {
            var scripts = new List<Script>();
            foreach (var scene in scenes)
                foreach (var root in scene.roots)
                {
                    // One list serves all roots, so it is emptied before each.
                    scripts.Clear();
                    root.GetComponentsInChildren(scripts, includeInactive: true);
                    foreach (var s in scripts) if (s is IDeclaresLockNames d) d.CollectLockNames(locks);
                }
        };
        GameSetup.CheckContent(GameHost.Content, new[] { collect });
        // Assert.All passes on an empty list, so without this the next check could succeed having
        // seen no lock at all.
        Assert.NotEmpty(locks);
        Assert.All(GameSetup.StoredKeys.Concat(locks), k => Assert.False(GrownUpsSettings.IsSettingKey(k), k));
        // The opposite direction: a test that answered no to every key would pass the line above
        // but fail here.
        Assert.All(new[] { Music, Effects, Ads }, k => Assert.True(GrownUpsSettings.IsSettingKey(k)));

        // And no scene object can ever be named like one: a name cannot hold the prefix's '/'.
        const string scene = """
            { "name": "Named like a setting", "objects": [ { "name": "grown-ups/music-volume" } ] }
            """;
        var e = Assert.Throws<SceneFileException>(() => GameSetup.Loader(GameHost.Content).LoadText(scene, "fixtures/setting-name.scene.json"));
        Assert.Contains(e.Problems, p => p.message.Contains("cannot hold '/'", StringComparison.Ordinal));
    }
}

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system picks a unique name, so tests running side by side do not share files.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("sprinkle-grownups-").FullName;

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException is
        // dropped and the folder stays behind. Other exceptions still surface.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
