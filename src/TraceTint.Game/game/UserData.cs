using System.Globalization;
using System.Text.Json.Serialization;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Services;

namespace TraceTint.Game.Levels;

/// <summary>Source-generated metadata of the player record, fields included, so trimmed builds store every field.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UserData))]
internal sealed partial class UserDataJson : JsonSerializerContext;

/// <summary>
/// The player record: one per session (<see cref="GameSession"/>), reached through <see cref="current"/>,
/// created by the first <see cref="Load"/> and kept until the session ends (level loads and scene
/// reloads never replace it). Everything changes it in place; it reaches storage on <see cref="Save"/>, as the
/// JSON text under the stored preference "user_data" (keys are the field names below, in this
/// order; absent keys keep the initialisers' values). <see cref="Save"/> is the one call for
/// "progress changed": every change a player would miss after a crash calls it at once.
/// </summary>
public sealed class UserData
{
    /// <summary>The stored-preference key of the record's JSON text.</summary>
    public const string StoredKey = "user_data";

    /// <summary>Format of <see cref="lastActiveTime"/>: ISO 8601 round trip in UTC, the same on every machine and culture.</summary>
    public const string LastActiveTimeFormat = "O";

    [JsonIgnore] public DateTime activeTime;
    public string name = "Me";
    public int level = 1;
    public int levelEvent = 1;
    public int dayActive;
    public int session;
    public bool rated;
    public string lastActiveTime = "";
    public int currentPencil;
    public int unlockSkinIndex;
    public bool isNotifySkin;
    public List<int> unlockGalleryList = new();
    public List<int> completedGalleryList = new();
    public List<int> stepBeginGallery = new();
    public bool isGalleryMode;
    public int currentLevelGallery;
    public int currentStepGallery;
    public bool isEventMode;
    public List<GalleryData> galleryDatas = new();
    public List<SkinPenData> skinPenDatas = new();
    public List<ThemeData> themeDatas = new();
    public string idCurrentLevelGallery = "santa";
    public string idCurrentPen = "normal";
    public string currentThemes = "Normal";
    public int currentThemesForUI;
    public string currentCountry = "";
    public bool isAlreadyDistribution;
    [JsonIgnore] public bool isDifferentDayFromLastSession = false;
    public AdsData adsData = new();
    public TempData tempData = new();

    /// <summary>The serialiser of the record, its nested records and the backups of it.</summary>
    public static JsonRecord Json { get; } = new(UserDataJson.Default);

    /// <summary>The one record of the running session; null until the first <see cref="Load"/>.</summary>
    public static UserData? current { get => GameSession.Current.Play.current; set => GameSession.Current.Play.current = value; }

    /// <summary>True once a <see cref="Load"/> has run in the running session.</summary>
    public static bool IsLoaded => GameSession.Current.Play.isLoaded;

    /// <summary>Source of "now" for the day counter and <see cref="lastActiveTime"/>; tests move it to later days.</summary>
    public static TimeProvider TimeSource { get => GameSession.Current.Play.timeSource; set => GameSession.Current.Play.timeSource = value; }

    /// <summary>
    /// Loads the record when <paramref name="forceReload"/> is true or nothing was loaded yet, and
    /// returns true; otherwise does nothing and returns false. Absent or empty stored text gives a
    /// fresh record. Stored text that is not a readable record (not JSON, or anything but an
    /// object) also gives a fresh record; a member of the wrong type keeps its default and the
    /// rest is read. Either way the reason is logged, naming the key, and the text is kept in a
    /// file beside the preferences so it is never lost. The loaded record becomes <see cref="current"/> and counts a session.
    /// </summary>
    public static bool Load(bool forceReload = false)
    {
        var play = GameSession.Current.Play;
        if (!forceReload && play.isLoaded) return false;

        var prefs = StorageOrWarn();
        var text = prefs?.GetString(StoredKey, "") ?? "";
        UserData? record = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            var wrong = new List<(string Key, string Reason)>();
            record = Json.ReadTolerant<UserData>(text, (key, reason) => wrong.Add((key, reason)), out var error);
            if (record is null)
            {
                var keptIn = KeepUnreadable(prefs!, text);
                Log.Error($"stored \"{StoredKey}\" is not a readable player record ({error}); starting a fresh record; the unreadable text is kept in {keptIn}");
            }
            else if (wrong.Count > 0)
            {
                // The rest of the record is the player's progress: keep it, and the original text too.
                var keptIn = KeepUnreadable(prefs!, text);
                foreach (var (key, reason) in wrong)
                {
                    if (key == nameof(level)) RepairLevel(record, $"level {reason}", prefs, $"; the original text is kept in {keptIn}");
                    else Log.Error($"stored \"{StoredKey}\": key '{key} {reason}; the original text is kept in {keptIn}");
                }
            }
            if (record is not null && !IsPlayableLevel(record.level))
                RepairLevel(record, $"level {record.level.ToString(CultureInfo.InvariantCulture)} is not a level from 1 to {MaxLevel}", prefs, "");
        }
        record ??= new UserData { level = 1 };
        record.DropNullEntries();
        foreach (var change in ThemeNames.Normalise(record)) Log.Info($"stored \"{StoredKey}\": {change}");

        play.current = record;
        record.OnAfterDeserialize();
        play.isLoaded = true;
        return true;
    }

    /// <summary>
    /// Progress changed: stamps <see cref="current"/>, writes it to "user_data" with the option
    /// switches, and has the stored preferences written to disk off the main thread (a snapshot is
    /// taken here, so later changes wait for the next save; bursts in one frame cost one write).
    /// Nothing before the first load. Quitting waits for the disk (<see cref="SerializeEventHandler.SaveData"/>).
    /// </summary>
    public static void Save()
    {
        var play = GameSession.Current.Play;
        if (play.current is not { } record || !play.isLoaded) return;
        record.OnBeforeSerialize();
        var prefs = StorageOrWarn();
        if (prefs is null) return;
        OptionSettings.Save();
        prefs.SetString(StoredKey, Json.Serialize(record));
        prefs.SaveInBackground();
    }

    /// <summary>The highest level a record may hold; anything above it is a damaged or hand-edited value.</summary>
    public const int MaxLevel = 100_000;

    /// <summary>Whether <paramref name="n"/> is a level the sequence can be at: a whole number from 1 to <see cref="MaxLevel"/>.</summary>
    public static bool IsPlayableLevel(int n) => n is >= 1 and <= MaxLevel;

    /// <summary>
    /// A stored level that is not a whole number from 1 to <see cref="MaxLevel"/> is taken from the
    /// backup of the stored preferences when that holds a readable record with a playable level,
    /// else it is 1; logged either way.
    /// </summary>
    private static void RepairLevel(UserData record, string what, Preferences? prefs, string kept)
    {
        var backupText = prefs?.ReadBackupString(StoredKey);
        var backupLevelRead = true;
        var backup = string.IsNullOrWhiteSpace(backupText) ? null
            : Json.ReadTolerant<UserData>(backupText, (key, _) => backupLevelRead &= key != nameof(level), out _);
        if (backup is not null && backupLevelRead && IsPlayableLevel(backup.level))
        {
            record.level = backup.level;
            Log.Error($"stored \"{StoredKey}\": {what}; level {backup.level} is taken from the backup {prefs!.BackupPath}{kept}");
        }
        else
        {
            record.level = 1;
            Log.Error($"stored \"{StoredKey}\": {what}, and the backup holds none; starting at level 1{kept}");
        }
    }

    /// <summary>Called by <see cref="Save"/> before writing: stamps <see cref="lastActiveTime"/> with the UTC time now.</summary>
    public void OnBeforeSerialize() =>
        lastActiveTime = TimeSource.GetUtcNow().UtcDateTime.ToString(LastActiveTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Called by <see cref="Load"/> after reading: counts a new UTC day and a new session.</summary>
    public void OnAfterDeserialize()
    {
        isDifferentDayFromLastSession = false;
        if (TryParseLastActive(lastActiveTime, out var last))
        {
            if (TimeSource.GetUtcNow().UtcDateTime.Date != last.Date)
            {
                isDifferentDayFromLastSession = true;
                dayActive++;
            }
        }
        else if (dayActive == 0)
        {
            dayActive = 1;
        }
        session++;
    }

    /// <summary>Reads a <see cref="lastActiveTime"/> text as a UTC time; a text without a zone counts as UTC.</summary>
    internal static bool TryParseLastActive(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)) return false;
        utc = t.UtcDateTime;
        return true;
    }

    /// <summary>Null entries in a stored list (hand edits, older builds) would crash the screens that walk them.</summary>
    private void DropNullEntries()
    {
        galleryDatas.RemoveAll(x => x is null);
        skinPenDatas.RemoveAll(x => x is null);
        themeDatas.RemoveAll(x => x is null);
        adsData.rewardedAdCounters.RemoveAll(x => x is null);
    }

    /// <summary>Writes unreadable stored text to its own file in the data directory; says where it went.</summary>
    private static string KeepUnreadable(Preferences prefs, string text)
    {
        var stamp = TimeSource.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(prefs.DirectoryPath, $"{StoredKey}.unreadable-{stamp}.json");
        for (var n = 1; File.Exists(path); n++) path = Path.Combine(prefs.DirectoryPath, $"{StoredKey}.unreadable-{stamp}-{n}.json");
        try
        {
            AtomicFile.WriteAllText(path, text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The disk refused a new file: keep the text among the preferences instead.
            const string key = StoredKey + "_unreadable";
            prefs.SetString(key, text);
            prefs.Save();
            Log.Error($"could not write {path} ({e.Message})");
            return $"the stored preference \"{key}\"";
        }
    }

    private static Preferences? StorageOrWarn()
    {
        var prefs = GamePreferences.Current;
        var play = GameSession.Current.Play;
        if (prefs is null && !play.warnedNoStorage)
        {
            play.warnedNoStorage = true;
            Log.Warning($"no stored preferences are provided to the engine; the player record is kept in memory only");
        }
        return prefs;
    }
}

/// <summary>The running game's player record as the ads see it (see <see cref="IAdsPlayer"/>).</summary>
public sealed class PlayerRecordAds : IAdsPlayer
{
    public void EnsureLoaded()
    {
        if (!UserData.IsLoaded) UserData.Load();
    }

    public AdsData? Counters => UserData.current?.adsData;
}
