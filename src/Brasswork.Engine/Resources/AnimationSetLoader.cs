/*
 * Turns the JSON text of an animation set into an AnimationSet, stopping at the first problem
 * found. Load and the string Parse both lead to the byte Parse, which opens the document and hands
 * its root to Build. Build reads clips, then states, then triggers, because states look clips up
 * by name and triggers look states up by name. The helpers below it throw AnimationFormatException
 * with a "where" text that names the place in the file; Parse catches that, logs it through Fail
 * and returns null. Nothing is remembered between calls, and a half-filled set is dropped with the
 * exception.
 */
using System.Numerics;
using System.Text.Json;

namespace Brasswork.Engine;

/// <summary>
/// Reads animation sets from "&lt;name&gt;.anim.json" files anywhere under the content folder
/// ("guns/pistol" loads "guns/pistol.anim.json"; plain .json files stay text). The file:
/// <code>
/// {
///   "clips": [{
///     "name": "shot", "length": 0.4, "wrap": "once",           // length optional; wrap once|loop
///     "curves": [{ "path": "Slide", "property": "position",    // position|rotation|euler|scale
///                  "interpolation": "linear",                   // linear|step
///                  "keys": [[0, 0,0,0], [0.1, 0,0,-0.03]] }],   // [time, x,y,z]; rotation [time, x,y,z,w]
///     "events": [{ "time": 0.05, "name": "shell", "string": "", "int": 0, "float": 0 }]
///   }],
///   "states": [{ "name": "idle", "clip": "idle", "default": true },
///              { "name": "shot", "clip": "shot", "speed": 1, "loop": false, "exit": "idle", "hold": false }],
///   "triggers": [{ "trigger": "fire", "state": "shot", "from": "idle" }]   // from optional
/// }
/// </code>
/// Euler keys are degrees; paths are relative to the animated object ("" is the object itself).
/// Unknown fields, unknown names, non-finite numbers and oversized contents are errors: the file is
/// logged with the problem and yields null, so a broken set never half-plays.
/// </summary>
public sealed class AnimationSetLoader : IResourceLoader
{
    public const string Extension = ".anim.json";
    /// <summary>
    /// Inclusive limit of 8,388,608 bytes. Load applies it; calling Parse directly does not.
    /// </summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;
    public const int MaxKeysPerCurve = 10_000;
    public const int MaxEventsPerClip = 1_000;

    /// <summary>
    /// Lets hand-written files keep comments and trailing commas. The format nests seven levels at
    /// its deepest (root, clips, clip, curves, curve, keys, key), so a depth of 16 leaves room
    /// while deeper input is refused as a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    public Type AssetType => typeof(AnimationSet);
    public IReadOnlyList<string> Extensions { get; } = [Extension];

    public object? Load(string fullPath, string resourcePath)
    {
        // The size is taken before reading, so an oversized file is turned down without being
        // loaded into memory. I/O exceptions from this line or the read are not caught here and
        // reach the caller; only size and format problems become null.
        long size = new FileInfo(fullPath).Length;
        if (size > MaxFileBytes) return Fail(resourcePath, $"file is larger than {MaxFileBytes} bytes");
        return Parse(File.ReadAllBytes(fullPath), Path.GetFileName(resourcePath), resourcePath);
    }

    /// <summary>Builds a set from UTF-8 JSON; logs and returns null when it is not a valid set.</summary>
    public static AnimationSet? Parse(ReadOnlyMemory<byte> utf8Json, string name, string? sourceForLog = null)
    {
        try
        {
            // The document is disposed on return, so Build must leave no JsonElement in the set;
            // it passes on only strings, numbers and the objects made from them.
            using var doc = JsonDocument.Parse(utf8Json, Options);
            return Build(doc.RootElement, name);
        }
        catch (JsonException ex)
        {
            return Fail(sourceForLog ?? name, $"not valid JSON ({ex.Message})");
        }
        catch (AnimationFormatException ex)
        {
            // Only the two exception types caught here become a logged null. The readers therefore
            // check a value's kind before calling JsonElement methods that throw
            // InvalidOperationException on the wrong kind.
            return Fail(sourceForLog ?? name, ex.Message);
        }
    }

    public static AnimationSet? Parse(string json, string name, string? sourceForLog = null) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(json ?? ""), name, sourceForLog);

    private static AnimationSet Build(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Error("the file is not a JSON object");
        Fields(root, "the file", "clips", "states", "triggers");

        // Ordinal comparison makes clip names case-sensitive: "Shot" and "shot" are two clips, and
        // a state must spell its clip exactly.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var clipList))
        {
            int i = 0;
            foreach (var c in Items(clipList, "'clips'"))
            {
                // Until its name is read, an item is known by its zero-based position, so "clip 0"
                // in a log line is the first in the list.
                var clip = ReadClip(c, $"clip {i++}");
                if (!clips.TryAdd(clip.Name, clip)) throw Error($"clip '{clip.Name}' is defined twice");
            }
        }

        // Unlike clips and triggers, states are mandatory, and an empty list is refused further
        // down as well.
        if (!root.TryGetProperty("states", out var stateList)) throw Error("no 'states'");
        var states = new List<StateDef>();
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        string? defaultState = null;
        {
            int i = 0;
            foreach (var s in Items(stateList, "'states'"))
            {
                var def = ReadState(s, $"state {i++}", clips);
                if (!stateNames.Add(def.Name)) throw Error($"state '{def.Name}' is defined twice");
                if (def.IsDefault)
                {
                    if (defaultState != null) throw Error($"both '{defaultState}' and '{def.Name}' are the default state");
                    defaultState = def.Name;
                }
                states.Add(def);
            }
        }
        if (states.Count == 0) throw Error("'states' is empty");
        // Exits are checked in a pass of their own, after all names are collected, so a state may
        // exit to one listed later in the file.
        foreach (var s in states)
            if (s.Exit != null && !stateNames.Contains(s.Exit))
                throw Error($"state '{s.Name}' exits to unknown state '{s.Exit}'");

        var set = new AnimationSet(name);
        foreach (var s in states)
            set.AddState(s.Name, s.Clip, s.Speed, st =>
            {
                // Loop is passed on even when null, which means the file did not say; false means
                // it explicitly said no.
                st.Loop = s.Loop;
                st.ExitTo = s.Exit;
                st.HoldAtEnd = s.Hold;
            });
        // Without a state marked as default, the property is left untouched and AnimationSet's own
        // choice stands.
        if (defaultState != null) set.DefaultState = defaultState;

        if (root.TryGetProperty("triggers", out var triggerList))
        {
            int i = 0;
            foreach (var t in Items(triggerList, "'triggers'"))
            {
                string where = $"trigger {i++}";
                Object(t, where);
                // The name is read before the field check so that messages from here on can quote
                // the trigger instead of its position.
                string trigger = RequiredName(t, "trigger", where);
                where = $"trigger '{trigger}'";
                Fields(t, where, "trigger", "state", "from");
                string to = RequiredName(t, "state", where);
                if (!stateNames.Contains(to)) throw Error($"{where} plays unknown state '{to}'");
                // A missing "from" stays null and is handed to AddTransition as such, so it skips
                // the unknown-state check.
                string? from = OptionalString(t, "from", where);
                if (from != null && !stateNames.Contains(from)) throw Error($"{where} starts from unknown state '{from}'");
                set.AddTransition(from, trigger, to);
            }
        }
        return set;
    }

    /// <summary>
    /// One parsed state, held back until the exits of the whole list are verified; only then is it
    /// added to the set. A null Clip, Loop or Exit means the file left it out.
    /// </summary>
    private sealed record StateDef(string Name, AnimationClip? Clip, float Speed, bool? Loop, string? Exit, bool Hold, bool IsDefault);

    private static StateDef ReadState(JsonElement s, string where, Dictionary<string, AnimationClip> clips)
    {
        Object(s, where);
        string name = RequiredName(s, "name", where);
        where = $"state '{name}'";
        Fields(s, where, "name", "clip", "speed", "loop", "exit", "hold", "default");
        AnimationClip? clip = null;
        string? clipName = OptionalString(s, "clip", where);
        // A state without "clip" is accepted and keeps a null clip; only a name that matches no
        // clip is an error.
        if (clipName != null && !clips.TryGetValue(clipName, out clip)) throw Error($"{where} uses unknown clip '{clipName}'");
        float speed = s.TryGetProperty("speed", out var sp) ? Number(sp, $"{where} speed") : 1f;
        // Zero passes this check; only speeds below it are refused.
        if (speed < 0f) throw Error($"{where} has a negative speed");
        bool? loop = OptionalBool(s, "loop", where);
        string? exit = OptionalString(s, "exit", where);
        bool hold = OptionalBool(s, "hold", where) ?? false;
        // At the end of its clip a state can either stay on the last pose or move on, so asking
        // for both is refused rather than letting one win.
        if (hold && exit != null) throw Error($"{where} both holds its last pose and exits to '{exit}'");
        bool isDefault = OptionalBool(s, "default", where) ?? false;
        return new StateDef(name, clip, speed, loop, exit, hold, isDefault);
    }

    private static AnimationClip ReadClip(JsonElement c, string where)
    {
        Object(c, where);
        string name = RequiredName(c, "name", where);
        where = $"clip '{name}'";
        Fields(c, where, "name", "length", "wrap", "curves", "events");
        // An omitted length and an explicit 0 look the same to AnimationClip: both arrive as 0.
        float length = c.TryGetProperty("length", out var len) ? Number(len, $"{where} length") : 0f;
        if (length < 0f) throw Error($"{where} has a negative length");
        var wrap = Choice(c, "wrap", where, AnimationWrap.Once, ("once", AnimationWrap.Once), ("loop", AnimationWrap.Loop));
        var clip = new AnimationClip(name, length, wrap);

        if (c.TryGetProperty("curves", out var curves))
        {
            // Shared by the curves of this clip only, so that ReadCurve can spot two of them
            // driving the same channel of the same object.
            var animated = new HashSet<(string, string)>();
            int i = 0;
            foreach (var curve in Items(curves, $"{where} 'curves'"))
                ReadCurve(clip, curve, $"{where} curve {i++}", animated);
        }

        if (c.TryGetProperty("events", out var events))
        {
            // GetArrayLength throws on anything but an array, so the kind is tested first; a wrong
            // kind falls through to Items, which reports it as a format error. Checking the count
            // here avoids reading an overlong list.
            if (events.ValueKind == JsonValueKind.Array && events.GetArrayLength() > MaxEventsPerClip)
                throw Error($"{where} has more than {MaxEventsPerClip} events");
            int i = 0;
            foreach (var e in Items(events, $"{where} 'events'"))
            {
                string ew = $"{where} event {i++}";
                Object(e, ew);
                Fields(e, ew, "time", "name", "string", "int", "float");
                if (!e.TryGetProperty("time", out var t)) throw Error($"{ew} has no 'time'");
                float time = Number(t, $"{ew} time");
                if (time < 0f) throw Error($"{ew} has a negative time");
                string evName = RequiredName(e, "name", ew);
                string str = OptionalString(e, "string", ew) ?? "";
                int iv = 0;
                // TryGetInt32 also throws on non-numbers, hence the kind test before it. A
                // fraction such as 2.5 or a value beyond the int range is refused, and a missing
                // field leaves iv at 0.
                if (e.TryGetProperty("int", out var ie) && (ie.ValueKind != JsonValueKind.Number || !ie.TryGetInt32(out iv)))
                    throw Error($"{ew} 'int' is not a whole number");
                float fv = e.TryGetProperty("float", out var fe) ? Number(fe, $"{ew} 'float'") : 0f;
                clip.AddEvent(time, evName, str, iv, fv);
            }
        }
        return clip;
    }

    private enum Property { Position, Rotation, Euler, Scale }

    private static void ReadCurve(AnimationClip clip, JsonElement c, string where, HashSet<(string, string)> animated)
    {
        Object(c, where);
        // The path is normalized before the duplicate check, so spellings that normalize to the
        // same path count as one object. A missing path becomes "", the animated object itself.
        string path = AnimationClip.NormalizePath(OptionalString(c, "path", where) ?? "");
        where = $"clip '{clip.Name}' curve '{path}'";
        Fields(c, where, "path", "property", "interpolation", "keys");
        // Tested here because Choice would quietly return its fallback, Position, for a missing
        // field; with this check that fallback is not reached.
        if (!c.TryGetProperty("property", out var pe) || pe.ValueKind != JsonValueKind.String)
            throw Error($"{where} has no 'property'");
        var property = Choice(c, "property", where, Property.Position,
            ("position", Property.Position), ("rotation", Property.Rotation), ("euler", Property.Euler), ("scale", Property.Scale));
        // Euler and quaternion keys drive the same rotation.
        string channel = property == Property.Euler ? "rotation" : property.ToString().ToLowerInvariant();
        // The key is path plus channel. For example, "euler" and then "rotation" on "Slide" both
        // give ("Slide", "rotation"), so the second is refused, while "position" and "scale" on
        // "Slide" can sit side by side.
        if (!animated.Add((path, channel))) throw Error($"{where} animates {channel} twice");
        where += " " + property.ToString().ToLowerInvariant();
        var interpolation = Choice(c, "interpolation", where, KeyInterpolation.Linear,
            ("linear", KeyInterpolation.Linear), ("step", KeyInterpolation.Step));

        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
            throw Error($"{where} has no 'keys' list");
        int count = keys.GetArrayLength();
        if (count == 0) throw Error($"{where} has no keys");
        if (count > MaxKeysPerCurve) throw Error($"{where} has {count} keys (at most {MaxKeysPerCurve})");

        // Numbers per key, time included: 1 + 4 for a quaternion, 1 + 3 for a vector.
        int width = property == Property.Rotation ? 5 : 4;
        // Just one of the two arrays gets a length; the other stays empty, and the switch at the
        // end picks the one that was filled.
        var vectors = new (float, Vector3)[property == Property.Rotation ? 0 : count];
        var quaternions = new (float, Quaternion)[property == Property.Rotation ? count : 0];
        int k = 0;
        // Allocated once outside the loop, since a stackalloc inside it would take more stack for
        // each key, up to MaxKeysPerCurve times. The width check before each fill keeps j within
        // the five slots.
        Span<float> v = stackalloc float[5];
        foreach (var key in keys.EnumerateArray())
        {
            string kw = $"{where} key {k}";
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width)
                throw Error(width == 5 ? $"{kw} is not [time, x, y, z, w]" : $"{kw} is not [time, x, y, z]");
            int j = 0;
            foreach (var n in key.EnumerateArray()) v[j++] = Number(n, kw);
            if (v[0] < 0f) throw Error($"{kw} has a negative time");
            if (width == 5)
            {
                var q = new Quaternion(v[1], v[2], v[3], v[4]);
                float lengthSquared = q.LengthSquared();
                // A near-zero quaternion has no direction to normalize, and a huge one overflows:
                // a component of 1e20 is a finite float, but its square is infinite. Other lengths
                // pass and are stored as written, so [0, 0,0,0,2] with squared length 4 is
                // accepted without being normalized here.
                if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared)) throw Error($"{kw} is not a rotation (zero or huge quaternion)");
                quaternions[k] = (v[0], q);
            }
            else vectors[k] = (v[0], new Vector3(v[1], v[2], v[3]));
            k++;
        }

        switch (property)
        {
            case Property.Position: clip.AddPosition(path, interpolation, vectors); break;
            case Property.Scale: clip.AddScale(path, interpolation, vectors); break;
            case Property.Euler: clip.AddEuler(path, interpolation, vectors); break;
            // Rotation is the one property left for the default branch, and the only one that uses
            // the quaternion array.
            default: clip.AddRotation(path, interpolation, quaternions); break;
        }
    }

    // ------------------------------------------------------------------ JSON helpers

    private static void Object(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error($"{where} is not a JSON object");
    }

    /// <summary>Refuses fields the format does not know (a typo would otherwise be silently lost).</summary>
    private static void Fields(JsonElement e, string where, params string[] known)
    {
        // JsonDocument accepts repeated fields and TryGetProperty would return the last of them,
        // so repeats are caught here. Names are matched case-sensitively: "Clip" is an unknown
        // field where "clip" is known.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0) throw Error($"{where} has unknown field '{p.Name}' (known: {string.Join(", ", known)})");
            if (!seen.Add(p.Name)) throw Error($"{where} has '{p.Name}' twice");
        }
    }

    /// <summary>
    /// An explicit null is refused here like any other non-list, whereas the optional string and
    /// bool readers treat null as missing.
    /// </summary>
    private static JsonElement.ArrayEnumerator Items(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error($"{what} is not a list");
        return e.EnumerateArray();
    }

    private static float Number(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error($"{where}: {Describe(e)} is not a number");
        // Finiteness is tested after narrowing to float: 1e39 is a valid double but becomes
        // infinity as a float, so it is refused.
        if (!e.TryGetDouble(out double d) || !float.IsFinite((float)d)) throw Error($"{where}: {Describe(e)} is not a finite number");
        return (float)d;
    }

    /// <summary>
    /// Missing, null, empty and blank names get the same error. The name is returned untrimmed, so
    /// " idle" and "idle" are different names.
    /// </summary>
    private static string RequiredName(JsonElement e, string field, string where)
    {
        var s = OptionalString(e, field, where);
        if (string.IsNullOrWhiteSpace(s)) throw Error($"{where} has no '{field}'");
        return s;
    }

    private static string? OptionalString(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Error($"{where} '{field}' is not a string");
        return v.GetString();
    }

    private static bool? OptionalBool(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error($"{where} '{field}' is not true or false"),
        };
    }

    /// <summary>
    /// The fallback covers a missing or null field only; a present but unknown word is an error
    /// that lists the accepted ones. Matching ignores case, so "Loop" works as "loop" does, unlike
    /// field, clip and state names.
    /// </summary>
    private static T Choice<T>(JsonElement e, string field, string where, T fallback, params (string Name, T Value)[] choices)
    {
        var s = OptionalString(e, field, where);
        if (s == null) return fallback;
        foreach (var (n, value) in choices)
            if (string.Equals(n, s, StringComparison.OrdinalIgnoreCase)) return value;
        var names = new string[choices.Length];
        for (int i = 0; i < choices.Length; i++) names[i] = choices[i].Name;
        throw Error($"{where} has unknown {field} '{s}' (use {string.Join(", ", names)})");
    }

    /// <summary>The value as written, cut short so a log line stays a line.</summary>
    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        // Text of up to 40 characters is kept whole; longer text becomes its first 40 plus three
        // dots, 43 in all.
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)"; the
    /// compiler then knows the path ends, and it can be used as an arm of a switch expression.
    /// </summary>
    private static AnimationFormatException Error(string message) => new(message);

    /// <summary>
    /// Returns null typed as AnimationSet so that callers can log and leave in one return
    /// statement.
    /// </summary>
    private static AnimationSet? Fail(string source, string reason)
    {
        Log.Error($"Animation set '{source}' is not a readable {Extension} file: {reason}");
        return null;
    }

    /// <summary>
    /// Private, so it marks format errors found by this class alone; Parse catches it and callers
    /// outside see only null.
    /// </summary>
    private sealed class AnimationFormatException(string message) : Exception(message);
}
