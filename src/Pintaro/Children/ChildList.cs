using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Children;

/// <summary>
/// Who colours on this computer, and who is colouring now. A household keeps its list in
/// "children.json" in the data folder, changed only in the grown-ups' corner and replaced whole
/// on every change (written beside the old one, flushed, renamed), so a kill or a crash leaves
/// the list as it was before or after the change. A classroom gives the list in the deployment
/// setting <see cref="SettingVariable"/> instead, the same on every machine.
///
/// A household with no file has one child, the first, and nothing on the screens changes. A file
/// that cannot be read as a list is moved aside (renamed, never deleted), the log says so, and the
/// game goes on with one child; the other children's pictures stay on disk under their keys.
/// </summary>
public static class ChildList
{
    public const string FileName = "children.json";
    public const string SettingVariable = "PINTARO_CHILDREN";

    /// <summary>A classroom of more than this is refused beyond it (the picker shows them all at once).</summary>
    public const int MostChildren = 40;

    static List<Child>? children;
    static string? loadedFrom;
    static Child? current;

    /// <summary>Whether the list comes from the classroom setting (the corner then shows it and changes nothing).</summary>
    public static bool FromSetting { get; private set; }

    /// <summary>Whether a child was chosen on the picker in this run; until then a list of two or more starts on it.</summary>
    public static bool Chosen { get; set; }

    /// <summary>The file the household's list is kept in.</summary>
    public static string FilePath => Path.Combine(DataFolders.UserData, FileName);

    /// <summary>The children, read once per data folder (the first use reads the file or the setting).</summary>
    public static IReadOnlyList<Child> All
    {
        get
        {
            var from = FilePath;
            if (loadedFrom != from) Reset();
            if (children == null) Load(from);
            return children!;
        }
    }

    /// <summary>Two or more children: the game starts on the picker and the main screen shows whose turn it is.</summary>
    public static bool Several => All.Count >= 2;

    /// <summary>The child colouring now: the one chosen on the picker, or the first.</summary>
    public static Child Current
    {
        get
        {
            var all = All;
            if (current == null || !all.Contains(current)) current = all[0];
            return current;
        }
    }

    /// <summary>The key the current child keeps <paramref name="key"/> under.</summary>
    public static string KeyOf(string key) => Current.KeyPrefix + key;

    /// <summary>The key <paramref name="key"/> of some child stands for, without the child's part.</summary>
    public static string Unprefixed(string key)
    {
        if (!key.StartsWith(Child.KeyMark, StringComparison.Ordinal)) return key;
        int slash = key.IndexOf('/');
        return slash < 0 ? key : key[(slash + 1)..];
    }

    /// <summary>Makes <paramref name="child"/> the one colouring now.</summary>
    public static void Choose(Child child)
    {
        current = All.FirstOrDefault(c => c.Id == child.Id) ?? All[0];
        Chosen = true;
        Log.Info($"children: {current.Label} is colouring now");
    }

    /// <summary>Forgets what was read (tests, and a data folder that changed), so the next use reads again.</summary>
    public static void Reset()
    {
        children = null;
        loadedFrom = null;
        current = null;
        Chosen = false;
        FromSetting = false;
    }

    static void Load(string path)
    {
        loadedFrom = path;
        FromSetting = false;
        if (DeploymentSettings.Get(SettingVariable) is { } setting)
        {
            var listed = FromClassroomSetting(setting);
            if (listed.Count > 0)
            {
                FromSetting = true;
                children = listed;
                return;
            }
            Log.Warning($"{SettingVariable} names no child the game can use; the household's own list is used");
        }
        children = ReadFile(path) ?? new List<Child> { First };
    }

    /// <summary>The household's first child, before a grown-up changes them.</summary>
    public static Child First => new(Child.FirstId, ChildPictures.Names[0], ChildPictures.Colours[0].name);

    // ----- the household's file -----

    /// <summary>The list in the file, or null (one child) when there is no file or it is damaged; a damaged one is moved aside.</summary>
    internal static List<Child>? ReadFile(string path)
    {
        if (!File.Exists(path)) return null;
        string? trouble;
        List<Child>? list = null;
        try
        {
            list = Parse(File.ReadAllText(path), out trouble);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"children: {path} cannot be read ({e.Message}); the game goes on with one child");
            return null;
        }
        if (list != null) return list;
        var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Log.Error($"children: {path} is damaged ({trouble}); it is kept as {aside} and the game goes on with one child");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"children: {path} is damaged ({trouble}) and cannot be moved aside ({e.Message}); the game goes on with one child and leaves the file as it is");
        }
        return null;
    }

    /// <summary>The children of a file's text; null, with the reason, when it is not a list of them.</summary>
    internal static List<Child>? Parse(string text, out string? trouble)
    {
        trouble = null;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException e)
        {
            trouble = "not JSON: " + e.Message;
            return null;
        }
        if (root?["children"] is not JsonArray array)
        {
            trouble = "no list of children";
            return null;
        }
        var list = new List<Child>();
        foreach (var node in array)
        {
            if (node is not JsonObject o || Text(o, "id") is not { Length: > 0 } id || Text(o, "picture") is not { } picture
                || Text(o, "colour") is not { } colour || !ChildPictures.IsPicture(picture) || !ChildPictures.IsColour(colour))
            {
                trouble = "a child without an id, a known picture or a known colour";
                return null;
            }
            if (list.Any(c => c.Id == id))
            {
                trouble = $"two children with the id {id}";
                return null;
            }
            list.Add(new Child(id, picture, colour, Text(o, "name") ?? ""));
        }
        if (list.Count == 0)
        {
            trouble = "an empty list";
            return null;
        }
        return list;
    }

    static string? Text(JsonObject o, string name)
        => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    internal static string Format(IEnumerable<Child> list)
    {
        var array = new JsonArray();
        foreach (var c in list)
            array.Add(new JsonObject { ["id"] = c.Id, ["picture"] = c.Picture, ["colour"] = c.Colour, ["name"] = c.Name });
        return new JsonObject { ["children"] = array }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Replaces the household's list whole; false (logged) when the disk did not take it, and the list stays as it was.</summary>
    static bool Store(List<Child> list)
    {
        if (FromSetting) return false;
        var path = FilePath;
        if (SafeFiles.TryWriteAtomically(DataFolders.UserData, path, Encoding.UTF8.GetBytes(Format(list))) is { } failure)
        {
            Log.Error($"children: the list cannot be written to {path} ({failure.Message}); it stays as it was");
            return false;
        }
        children = list;
        loadedFrom = path;
        return true;
    }

    // ----- what the corner changes -----

    /// <summary>A new child with the first picture and colour no other child has; null when the list could not be written.</summary>
    public static Child? Add()
    {
        var all = All.ToList();
        int highest = all.Select(c => int.TryParse(c.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Append(HighestEverGiven()).Max();
        var picture = ChildPictures.Names.FirstOrDefault(p => all.All(c => c.Picture != p)) ?? ChildPictures.Names[all.Count % ChildPictures.Names.Length];
        var colour = ChildPictures.Colours[all.Count % ChildPictures.Colours.Length].name;
        var child = new Child(Child.IdAfter(highest), picture, colour);
        all.Add(child);
        if (!Store(all)) return null;
        NoteIdGiven(highest + 1);
        Log.Info($"children: a grown-up added a child ({child.Label}, id {child.Id})");
        return child;
    }

    /// <summary>Gives <paramref name="child"/> another picture, colour or name.</summary>
    public static Child? Change(Child child, string? picture = null, string? colour = null, string? name = null)
    {
        var all = All.ToList();
        int i = all.FindIndex(c => c.Id == child.Id);
        if (i < 0) return null;
        var changed = all[i] with { Picture = picture ?? all[i].Picture, Colour = colour ?? all[i].Colour, Name = name ?? all[i].Name };
        all[i] = changed;
        if (!Store(all)) return null;
        if (current?.Id == changed.Id) current = changed;
        return changed;
    }

    /// <summary>Takes <paramref name="child"/> off the list (their pictures are moved first, by <see cref="ChildRemoval"/>); the last child stays.</summary>
    internal static bool Remove(Child child)
    {
        var all = All.ToList();
        if (all.Count <= 1 || all.RemoveAll(c => c.Id == child.Id) == 0) return false;
        if (!Store(all)) return false;
        // The child who was colouring has gone: with two or more left, the picker asks again who colours.
        if (current?.Id == child.Id)
        {
            current = null;
            Chosen = false;
        }
        return true;
    }

    // An id is never given twice, even after its child was removed and the list was emptied down:
    // a new child must not find a removed child's leftovers under their keys.
    const string HighestIdKey = StoredKeys.HighestChildId;

    static int HighestEverGiven() => StoredPreferences.GetInt(HighestIdKey, 1);

    static void NoteIdGiven(int id)
    {
        StoredPreferences.SetInt(HighestIdKey, Math.Max(id, HighestEverGiven()));
        StoredPreferences.Save();
    }

    // ----- the classroom setting -----

    /// <summary>
    /// The children of the classroom setting: "file:" and a path to a text file, or the list
    /// itself; one child a line (or separated by ';'), each "picture colour" and an optional name,
    /// e.g. "fox orange Anna; cat blue Ben". A child's id is its picture and colour, so a teacher
    /// may reorder the list, or rename a child, and every child keeps their pictures. A line that
    /// names an unknown picture or colour, or a pair already taken, is skipped with a log line.
    /// </summary>
    internal static List<Child> FromClassroomSetting(string setting)
    {
        string text = setting;
        if (setting.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = setting["file:".Length..];
            if (path.StartsWith("//", StringComparison.Ordinal)) path = new Uri(setting).LocalPath;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
            {
                Log.Error($"{SettingVariable}: the list {path} cannot be read ({e.Message})");
                return new List<Child>();
            }
        }
        var list = new List<Child>();
        foreach (var raw in text.Split('\n', ';'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            var picture = words[0].ToLowerInvariant();
            var colour = words.Length > 1 ? words[1].ToLowerInvariant() : "";
            if (!ChildPictures.IsPicture(picture) || !ChildPictures.IsColour(colour))
            {
                Log.Warning($"{SettingVariable}: '{line}' is not a known picture and colour; that child is left out");
                continue;
            }
            var id = picture + "-" + colour;
            if (list.Any(c => c.Id == id))
            {
                Log.Warning($"{SettingVariable}: '{line}' has the picture and colour of another child; it is left out");
                continue;
            }
            if (list.Count == MostChildren)
            {
                Log.Warning($"{SettingVariable}: more than {MostChildren} children; the rest are left out");
                break;
            }
            list.Add(new Child(id, picture, colour, words.Length > 2 ? words[2].Trim() : ""));
        }
        return list;
    }
}
