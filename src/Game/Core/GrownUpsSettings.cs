using SprinkleStreet.Platform;

namespace SprinkleStreet.Game.Core;

/// <summary>
/// What the grown-ups set in their corner of the main menu: the music's and the effects' volumes, and
/// whether our house ads show at all. Stored with the preferences, each under <see cref="Prefix"/>; a
/// value that is missing or out of its range reads as the default and is left on disk as it is.
/// </summary>
/// <remarks>
/// The game's other keys are its own few names (<see cref="GameSetup.StoredKeys"/>) and the lock keys,
/// which are names of scene objects; a scene object's name cannot hold '/', so no key of the game can
/// ever start with the prefix.
/// </remarks>
public static class GrownUpsSettings
{
    public const string Prefix = "grown-ups/";
    public const string MusicVolumeKey = Prefix + "music-volume";
    public const string EffectsVolumeKey = Prefix + "effects-volume";
    public const string HouseAdsKey = Prefix + "house-ads";
    /// <summary>The play-time limit in minutes; 0 or missing is no limit.</summary>
    public const string PlayTimeKey = Prefix + "play-time";

    /// <summary>The limits the corner offers, in the order a press steps through them: off, then 15 to 60 minutes.</summary>
    public static IReadOnlyList<int> PlayTimes { get; } = new[] { 0, 15, 30, 45, 60 };
    /// <summary>1 while all sound is muted (the M key, the corner's switch).</summary>
    public const string MutedKey = Prefix + "muted";
    /// <summary>1 while the one-switch play is on: the focus steps by itself.</summary>
    public const string OneSwitchKey = Prefix + "one-switch";
    /// <summary>Tenths of a second between the focus's own steps with one switch.</summary>
    public const string ScanTenthsKey = Prefix + "scan-tenths";

    public const float DefaultScanSeconds = 1.5f;
    public const int MinScanTenths = 10;
    public const int MaxScanTenths = 30;
    public const int ScanStepTenths = 5;

    /// <summary>Volumes are whole percents; the corner's buttons move them a step at a time.</summary>
    public const int MaxVolume = 100;
    public const int VolumeStep = 10;
    public const int DefaultVolume = MaxVolume;
    public const int AdsOn = 1;
    public const int AdsOff = 0;

    public static bool IsSettingKey(string key) => key.StartsWith(Prefix, StringComparison.Ordinal);

    public static int MusicVolume(IPreferenceStore prefs) => Volume(prefs, MusicVolumeKey);
    public static int EffectsVolume(IPreferenceStore prefs) => Volume(prefs, EffectsVolumeKey);

    /// <summary>House ads show unless the grown-ups stored 0; any other value is the default, on.</summary>
    public static bool HouseAdsOn(IPreferenceStore prefs) => !prefs.HasKey(HouseAdsKey) || prefs.GetInt(HouseAdsKey) != AdsOff;

    public static bool HouseAdsOn(Runtime runtime) => HouseAdsOn(runtime.Preferences);

    /// <summary>All sound is muted only when 1 is stored.</summary>
    public static bool Muted(IPreferenceStore prefs) => prefs.HasKey(MutedKey) && prefs.GetInt(MutedKey) == 1;

    /// <summary>Stores whether all sound is muted and applies it to what plays now.</summary>
    public static void SetMuted(Runtime runtime, bool muted)
    {
        runtime.Preferences.SetInt(MutedKey, muted ? 1 : 0);
        ApplyVolumes(runtime);
        runtime.Log.Debug(muted ? "Sound muted." : "Sound on.");
    }

    /// <summary>The one-switch play is on only when 1 is stored.</summary>
    public static bool OneSwitch(IPreferenceStore prefs) => prefs.HasKey(OneSwitchKey) && prefs.GetInt(OneSwitchKey) == 1;

    /// <summary>Seconds between the focus's own steps, 1 to 3; anything else stored reads as 1.5.</summary>
    public static float ScanSeconds(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(ScanTenthsKey)) return DefaultScanSeconds;
        int t = prefs.GetInt(ScanTenthsKey);
        return t is >= MinScanTenths and <= MaxScanTenths ? t / 10f : DefaultScanSeconds;
    }

    /// <summary>Stores the one-switch setting and hands it to the focus.</summary>
    public static void SetOneSwitch(Runtime runtime, bool on)
    {
        runtime.Preferences.SetInt(OneSwitchKey, on ? 1 : 0);
        KeyFocus.Of(runtime).OneSwitch = on;
    }

    /// <summary>Stores the seconds between the focus's own steps (kept within 1 to 3) and hands them to the focus.</summary>
    public static void SetScanSeconds(Runtime runtime, float seconds)
    {
        int tenths = Math.Clamp((int)MathF.Round(seconds * 10), MinScanTenths, MaxScanTenths);
        runtime.Preferences.SetInt(ScanTenthsKey, tenths);
        KeyFocus.Of(runtime).ScanSeconds = tenths / 10f;
    }

    private static int Volume(IPreferenceStore prefs, string key)
    {
        if (!prefs.HasKey(key)) return DefaultVolume;
        int v = prefs.GetInt(key);
        return v is >= 0 and <= MaxVolume ? v : DefaultVolume;
    }

    /// <summary>Stores the music's volume (clamped to 0–100) and applies it to what plays now.</summary>
    public static void SetMusicVolume(Runtime runtime, int percent)
    {
        runtime.Preferences.SetInt(MusicVolumeKey, Math.Clamp(percent, 0, MaxVolume));
        ApplyVolumes(runtime);
    }

    /// <summary>Stores the effects' volume (clamped to 0–100) and applies it to what plays now.</summary>
    public static void SetEffectsVolume(Runtime runtime, int percent)
    {
        runtime.Preferences.SetInt(EffectsVolumeKey, Math.Clamp(percent, 0, MaxVolume));
        ApplyVolumes(runtime);
    }

    /// <summary>The stored play-time limit in minutes, 0 for none; a value the corner does not offer reads as none.</summary>
    public static int PlayTimeMinutes(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(PlayTimeKey)) return 0;
        int m = prefs.GetInt(PlayTimeKey);
        for (int i = 0; i < PlayTimes.Count; i++) if (PlayTimes[i] == m) return m;
        return 0;
    }

    /// <summary>The next limit after the stored one (off after 60), stored.</summary>
    public static int StepPlayTime(Runtime runtime)
    {
        int now = PlayTimeMinutes(runtime.Preferences);
        int i = 0;
        while (i < PlayTimes.Count && PlayTimes[i] != now) i++;
        int next = PlayTimes[(i + 1) % PlayTimes.Count];
        runtime.Preferences.SetInt(PlayTimeKey, next);
        return next;
    }

    public static void SetHouseAds(Runtime runtime, bool on) => runtime.Preferences.SetInt(HouseAdsKey, on ? AdsOn : AdsOff);

    /// <summary>The stored volumes onto the runtime's mix, which every sound source plays under.</summary>
    public static void ApplyVolumes(Runtime runtime)
    {
        var mix = SoundMix.Of(runtime);
        float on = Muted(runtime.Preferences) ? 0f : 1f;
        mix.Music = on * MusicVolume(runtime.Preferences) / MaxVolume;
        mix.Effects = on * EffectsVolume(runtime.Preferences) / MaxVolume;
    }

    /// <summary>
    /// Locks again everything a watched video opened: every stored key that is neither one of the game's
    /// own nor a setting is a lock, and an open lock (1) is stored as 0, which every screen reads as
    /// locked. Returns how many were locked again. <paramref name="scratch"/> is the caller's list, for the keys.
    /// </summary>
    public static int ResetUnlocks(Runtime runtime, List<string> scratch)
    {
        var prefs = runtime.Preferences;
        var keys = scratch;
        keys.Clear();
        prefs.CopyKeysTo(keys);
        int reset = 0;
        foreach (var key in keys)
        {
            if (IsSettingKey(key) || IsGameKey(key) || prefs.GetInt(key) != 1) continue;
            prefs.SetInt(key, 0);
            reset++;
        }
        keys.Clear();
        return reset;
    }

    private static bool IsGameKey(string key)
    {
        var own = GameSetup.StoredKeys;
        for (int i = 0; i < own.Count; i++) if (own[i] == key) return true;
        return false;
    }
}
