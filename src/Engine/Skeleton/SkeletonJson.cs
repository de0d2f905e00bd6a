/*
 * Turns skeleton JSON text into a SkeletonData. Parse is the way in: it hands the root object to
 * Read and turns the failures raised below it into one error text. Read works in a fixed order,
 * bones, slots, skins, events, then animations, because each later part looks up names in the
 * tables built by the earlier ones and stores indexes instead of names. ReadAttachment and
 * ReadAnimation build the larger pieces. The small helpers at the end check the kind of each token
 * and throw FormatError, so the first fault ends the whole read.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quarnfell.Engine;

/// <summary>
/// Reads our skeleton JSON (the format is described in docs/architecture.md). Pure: it touches no runtime, no log and
/// no shared state, so it may run on a worker task. A broken file gives an error text naming what is wrong, never a
/// half-built skeleton.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Carries a message about the content of the file from the readers up to Parse. It derives
    /// straight from Exception, so the catch for wrong value kinds does not match it and its text
    /// reaches the caller without that prefix.
    /// </summary>
    private sealed class FormatError : Exception
    {
        public FormatError(string message) : base(message) { }
    }

    /// <summary>Parses <paramref name="json"/>; on failure <paramref name="error"/> says why and the result is null.</summary>
    public static SkeletonData? Parse(string json, string name, out string? error)
    {
        // Cleared first, so a successful parse returns data with a null error. Each catch sets the
        // text and falls through to the single null return.
        error = null;
        try
        {
            var root = JObject.Parse(json);
            return Read(root, name);
        }
        catch (JsonException e)
        {
            error = $"Skeleton {name}: the JSON does not parse ({e.Message}).";
        }
        catch (FormatError e)
        {
            error = $"Skeleton {name}: {e.Message}";
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            // The explicit casts on tokens throw these when a value cannot be converted, for
            // example "parent" given as an object. A null json argument also ends here, as
            // ArgumentNullException. Exceptions of other types are not turned into an error text
            // and leave Parse.
            error = $"Skeleton {name}: a value has the wrong kind ({e.Message}).";
        }
        return null;
    }

    private static SkeletonData Read(JObject root, string fallbackName)
    {
        // The name in the file wins; the caller's name is used when the key is absent or JSON
        // null. Error texts use the caller's name in both cases.
        var name = (string?)root["name"] ?? fallbackName;

        var bones = new List<BoneData>();
        // Maps a bone name to its position in the list. The comparison is ordinal, so names that
        // differ only in case are different bones.
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var token in Array(root, "bones", required: true))
        {
            var b = Obj(token, "a bone");
            var boneName = Str(b, "name", "a bone");
            if (boneIndex.ContainsKey(boneName)) throw new FormatError($"the bone '{boneName}' is listed twice.");
            var parentName = (string?)b["parent"];
            // A bone without a parent keeps -1. A named parent must already be in the table, which
            // makes every ParentIndex smaller than the bone's own Index and rules out cycles. A
            // bone naming itself fails too, because it is registered only after this lookup.
            var parent = -1;
            if (parentName is not null && !boneIndex.TryGetValue(parentName, out parent))
                throw new FormatError($"the bone '{boneName}' names the parent '{parentName}', which is not listed before it.");
            // The count before the Add is the new bone's index, so the table, the Index field and
            // the place in the array agree. With two bones read, the third gets 2 in all three
            // places.
            boneIndex[boneName] = bones.Count;
            bones.Add(new BoneData
            {
                Name = boneName,
                Index = bones.Count,
                ParentIndex = parent,
                X = Num(b, "x", 0f),
                Y = Num(b, "y", 0f),
                Rotation = Num(b, "rotation", 0f),
                ScaleX = Num(b, "scaleX", 1f),
                ScaleY = Num(b, "scaleY", 1f),
                Length = Num(b, "length", 0f),
            });
        }
        // "bones" may be present yet empty, which the required check in Array lets through, so the
        // count is tested as well.
        if (bones.Count == 0) throw new FormatError("it has no bones.");

        var slots = new List<SlotData>();
        // Filled like the bone table. Slot order in the file becomes the index order, and skins
        // and animations below refer to slots through this table.
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var token in Array(root, "slots", required: false))
        {
            var s = Obj(token, "a slot");
            var slotName = Str(s, "name", "a slot");
            if (slotIndex.ContainsKey(slotName)) throw new FormatError($"the slot '{slotName}' is listed twice.");
            // Unlike a bone's parent, the slot's bone is compulsory. All bones are known by now,
            // so the order of the bones does not matter here.
            var boneName = Str(s, "bone", $"the slot '{slotName}'");
            if (!boneIndex.TryGetValue(boneName, out var bone)) throw new FormatError($"the slot '{slotName}' names the unknown bone '{boneName}'.");
            slotIndex[slotName] = slots.Count;
            slots.Add(new SlotData
            {
                Name = slotName,
                Index = slots.Count,
                BoneIndex = bone,
                Color = ColorOf(s, "color", Color.White),
                AttachmentName = (string?)s["attachment"],
            });
        }

        var skins = new List<SkeletonSkin>();
        // Nested objects: skin name, then slot name, then attachment name, with the attachment's
        // own object innermost. An absent "skins" gives an empty list, while any other kind, JSON
        // null included, is an error.
        if (root["skins"] is JObject skinsObj)
        {
            foreach (var skinProp in skinsObj.Properties())
            {
                var skin = new SkeletonSkin(skinProp.Name);
                foreach (var slotProp in Obj(skinProp.Value, $"the skin '{skinProp.Name}'").Properties())
                {
                    if (!slotIndex.TryGetValue(slotProp.Name, out var slot))
                        throw new FormatError($"the skin '{skinProp.Name}' names the unknown slot '{slotProp.Name}'.");
                    foreach (var attProp in Obj(slotProp.Value, $"the skin '{skinProp.Name}' slot '{slotProp.Name}'").Properties())
                        skin.Add(slot, ReadAttachment(attProp.Name, Obj(attProp.Value, $"the attachment '{attProp.Name}'")));
                }
                skins.Add(skin);
            }
        }
        else if (root["skins"] is not null) throw new FormatError("\"skins\" must be an object of skins by name.");

        // The declared events, by name. Their values serve as the defaults for the keys in the
        // animations, so this table must be complete before ReadAnimation runs.
        var events = new Dictionary<string, SkeletonEventData>(StringComparer.Ordinal);
        if (root["events"] is JObject eventsObj)
        {
            foreach (var p in eventsObj.Properties())
            {
                var e = Obj(p.Value, $"the event '{p.Name}'");
                events[p.Name] = new SkeletonEventData
                {
                    Name = p.Name,
                    Int = (int)Num(e, "int", 0f),
                    Float = Num(e, "float", 0f),
                    String = (string?)e["string"],
                };
            }
        }

        var animations = new List<SkeletonAnimation>();
        if (root["animations"] is JObject animObj)
            foreach (var p in animObj.Properties())
                animations.Add(ReadAnimation(p.Name, Obj(p.Value, $"the animation '{p.Name}'"), boneIndex, slotIndex, events));

        // Width and height fall back to 0 when not authored, and UISkeleton.SetNativeSize leaves
        // the rectangle alone unless both are above 0.
        return new SkeletonData(name, bones.ToArray(), slots.ToArray(), skins, animations, events.Values,
            Num(root, "width", 0f), Num(root, "height", 0f));
    }

    /// <summary>
    /// Ignores case, so "RoundedRect" and "roundedRect" both match, unlike the ordinal name tables
    /// in Read. A new shape needs an entry here and its name in the error text of ReadAttachment.
    /// </summary>
    private static readonly Dictionary<string, SkeletonShape> ShapesByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["rect"] = SkeletonShape.Rect,
        ["roundedRect"] = SkeletonShape.RoundedRect,
        ["circle"] = SkeletonShape.Circle,
        ["polygon"] = SkeletonShape.Polygon,
        ["sprite"] = SkeletonShape.Sprite,
    };

    /// <summary>
    /// The name is the property key in the skin, not a field of the object. Checks that depend on
    /// the shape come first; the remaining values are read with defaults while the result is built.
    /// </summary>
    private static SkeletonAttachment ReadAttachment(string name, JObject a)
    {
        var typeName = (string?)a["type"] ?? "rect";
        if (!ShapesByName.TryGetValue(typeName, out var shape))
            throw new FormatError($"the attachment '{name}' has the unknown type '{typeName}' (rect, roundedRect, circle, polygon or sprite).");
        // Written as System.Array because the method named Array in this class hides the type's
        // short name. Shapes other than polygons keep this empty array.
        var points = System.Array.Empty<Vector2>();
        if (shape == SkeletonShape.Polygon)
        {
            // The points are one flat list of alternating x and y. [0, 0, 2, 0, 0, 1] has six
            // numbers and gives (0, 0), (2, 0) and (0, 1); seven numbers or only four are refused.
            var flat = Array(a, "points", required: true).Select(t => ToFloat(t, $"a point of the attachment '{name}'")).ToArray();
            if (flat.Length < 6 || flat.Length % 2 != 0)
                throw new FormatError($"the polygon '{name}' needs at least three x, y pairs in \"points\".");
            points = new Vector2[flat.Length / 2];
            for (var i = 0; i < points.Length; i++) points[i] = new Vector2(flat[2 * i], flat[2 * i + 1]);
        }
        var region = default(Rect);
        if (a["region"] is JArray r)
        {
            if (r.Count != 4) throw new FormatError($"the sprite '{name}' needs \"region\" as [x, y, width, height].");
            region = new Rect(ToFloat(r[0], name), ToFloat(r[1], name), ToFloat(r[2], name), ToFloat(r[3], name));
        }
        var pivot = new Vector2(0.5f, 0.5f);
        if (a["pivot"] is JArray pv && pv.Count == 2) pivot = new Vector2(ToFloat(pv[0], name), ToFloat(pv[1], name));
        var texture = (string?)a["texture"];
        // Only a sprite must name a texture. For other shapes the path is optional and is stored
        // if given.
        if (shape == SkeletonShape.Sprite && texture is null) throw new FormatError($"the sprite '{name}' has no \"texture\".");
        return new SkeletonAttachment
        {
            Name = name,
            Shape = shape,
            X = Num(a, "x", 0f),
            Y = Num(a, "y", 0f),
            Rotation = Num(a, "rotation", 0f),
            Width = Num(a, "width", 1f),
            Height = Num(a, "height", 1f),
            Radius = Num(a, "radius", shape == SkeletonShape.Circle ? 0.5f : 0f),
            Color = ColorOf(a, "color", Color.White),
            Points = points,
            TexturePath = texture,
            Region = region,
            Pivot = pivot,
            PixelsPerUnit = Num(a, "pixelsPerUnit", 100f),
        };
    }

    /// <summary>
    /// Builds one animation and follows the latest time seen in "end", across bone keys, slot keys
    /// and events, to find the default duration. Names missing from the tables passed in are
    /// errors.
    /// </summary>
    private static SkeletonAnimation ReadAnimation(string name, JObject a, Dictionary<string, int> boneIndex,
        Dictionary<string, int> slotIndex, Dictionary<string, SkeletonEventData> events)
    {
        var what = $"the animation '{name}'";
        var end = 0f;
        var boneTimelines = new List<BoneTimeline>();
        if (a["bones"] is JObject bonesObj)
        {
            foreach (var bp in bonesObj.Properties())
            {
                if (!boneIndex.TryGetValue(bp.Name, out var bone)) throw new FormatError($"{what} keys the unknown bone '{bp.Name}'.");
                foreach (var tp in Obj(bp.Value, $"{what} bone '{bp.Name}'").Properties())
                {
                    // Picks the timeline kind, the JSON keys of its one or two values, and their
                    // defaults. An omitted scale axis means 1, so a scale key with only "x": 2
                    // gives A = 2 and B = 1, while an omitted translation or angle is 0.
                    var (kind, ka, kb, da, db) = tp.Name switch
                    {
                        "translate" => (BoneTimelineKind.Translate, "x", "y", 0f, 0f),
                        "rotate" => (BoneTimelineKind.Rotate, "angle", "", 0f, 0f),
                        "scale" => (BoneTimelineKind.Scale, "x", "y", 1f, 1f),
                        _ => throw new FormatError($"{what} bone '{bp.Name}' has the unknown timeline '{tp.Name}' (translate, rotate or scale)."),
                    };
                    var keys = Keys(tp.Value, $"{what} bone '{bp.Name}' {tp.Name}");
                    // Parallel arrays: index i in each describes the same key, so they must keep
                    // equal lengths.
                    var times = new float[keys.Count];
                    var va = new float[keys.Count];
                    var vb = new float[keys.Count];
                    var stepped = new bool[keys.Count];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        times[i] = Num(keys[i], "time", 0f);
                        va[i] = Num(keys[i], ka, da);
                        // A rotation has one value, marked by an empty second key name; its B
                        // entries stay 0.
                        vb[i] = kb.Length == 0 ? 0f : Num(keys[i], kb, db);
                        // Only the exact text "stepped" sets the flag. A curve given as an array
                        // or object makes the cast throw, which Parse reports as a value of the
                        // wrong kind.
                        stepped[i] = (string?)keys[i]["curve"] == "stepped";
                    }
                    CheckOrder(times, $"{what} bone '{bp.Name}' {tp.Name}");
                    // After CheckOrder the last key is the latest, so it alone can extend the end.
                    // Keys has already refused an empty array, which makes times[^1] valid.
                    end = Math.Max(end, times[^1]);
                    boneTimelines.Add(new BoneTimeline { BoneIndex = bone, Kind = kind, Times = times, A = va, B = vb, Stepped = stepped });
                }
            }
        }
        var slotTimelines = new List<SlotColorTimeline>();
        if (a["slots"] is JObject slotsObj)
        {
            foreach (var sp in slotsObj.Properties())
            {
                if (!slotIndex.TryGetValue(sp.Name, out var slot)) throw new FormatError($"{what} keys the unknown slot '{sp.Name}'.");
                var slotObj = Obj(sp.Value, $"{what} slot '{sp.Name}'");
                // A slot has only the "color" timeline. The missing key is caught here for a
                // clearer message, since Keys would need a token to inspect.
                var keys = Keys(slotObj["color"] ?? throw new FormatError($"{what} slot '{sp.Name}' has no \"color\" keys."), $"{what} slot '{sp.Name}' color");
                var times = new float[keys.Count];
                var colors = new Color[keys.Count];
                var stepped = new bool[keys.Count];
                for (var i = 0; i < keys.Count; i++)
                {
                    times[i] = Num(keys[i], "time", 0f);
                    colors[i] = ColorOf(keys[i], "color", Color.White);
                    stepped[i] = (string?)keys[i]["curve"] == "stepped";
                }
                CheckOrder(times, $"{what} slot '{sp.Name}' color");
                end = Math.Max(end, times[^1]);
                slotTimelines.Add(new SlotColorTimeline { SlotIndex = slot, Times = times, Colors = colors, Stepped = stepped });
            }
        }
        var keyed = new List<SkeletonEvent>();
        foreach (var token in Array(a, "events", required: false))
        {
            var e = Obj(token, $"an event of {what}");
            var eventName = Str(e, "name", $"an event of {what}");
            if (!events.TryGetValue(eventName, out var data))
                throw new FormatError($"{what} keys the event '{eventName}', which is not declared under \"events\".");
            // Event keys also extend the default duration, so an event after the last timeline key
            // still lies within it.
            var time = Num(e, "time", 0f);
            end = Math.Max(end, time);
            // Each value missing from the key is taken from the declaration, so a key may override
            // just one of them.
            keyed.Add(new SkeletonEvent
            {
                Data = data,
                Time = time,
                Int = (int)Num(e, "int", data.Int),
                Float = Num(e, "float", data.Float),
                String = (string?)e["string"] ?? data.String,
            });
        }
        // Events may be listed in any order and are sorted here, whereas timeline keys out of
        // order are refused.
        keyed.Sort((x, y) => x.Time.CompareTo(y.Time));
        // An authored duration replaces the computed end, whether longer or shorter. With keys up
        // to 1.2 and no "duration", the result is 1.2. Since "end" starts at 0, only an authored
        // value can be negative.
        var duration = Num(a, "duration", end);
        if (duration < 0f) throw new FormatError($"{what} has a negative duration.");
        return new SkeletonAnimation
        {
            Name = name,
            Duration = duration,
            BoneTimelines = boneTimelines.ToArray(),
            SlotTimelines = slotTimelines.ToArray(),
            Events = keyed.ToArray(),
        };
    }

    /// <summary>
    /// Returns at least one key, each known to be an object. CheckOrder and the reads of the last
    /// time rely on that.
    /// </summary>
    private static List<JObject> Keys(JToken token, string what)
    {
        if (token is not JArray arr || arr.Count == 0) throw new FormatError($"{what} needs a non-empty array of keys.");
        var keys = new List<JObject>(arr.Count);
        foreach (var k in arr) keys.Add(Obj(k, $"a key of {what}"));
        return keys;
    }

    private static void CheckOrder(float[] times, string what)
    {
        // Equal neighbouring times pass; only a step back fails. Once the order holds, the first
        // time is the smallest, so testing it alone keeps all the keys at or after 0.
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new FormatError($"the keys of {what} are not in time order.");
        if (times[0] < 0f) throw new FormatError($"{what} has a key before time 0.");
    }

    /// <summary>
    /// An absent optional array reads as empty, so callers can loop without a null test. A key that
    /// is present with another kind, even JSON null, is an error whether required or not.
    /// </summary>
    private static IEnumerable<JToken> Array(JObject o, string key, bool required)
    {
        var t = o[key];
        if (t is null)
        {
            if (required) throw new FormatError($"it has no \"{key}\" array.");
            return System.Array.Empty<JToken>();
        }
        return t as JArray ?? throw new FormatError($"\"{key}\" must be an array.");
    }

    private static JObject Obj(JToken t, string what) => t as JObject ?? throw new FormatError($"{what} must be an object.");

    /// <summary>
    /// Accepts only a non-empty JSON string. The plain casts used for optional texts are looser and
    /// would turn the number 5 into "5".
    /// </summary>
    private static string Str(JObject o, string key, string what) =>
        o[key] is JValue { Type: JTokenType.String } v && !string.IsNullOrEmpty((string?)v)
            ? (string)v!
            : throw new FormatError($"{what} has no \"{key}\".");

    /// <summary>
    /// The fallback covers an absent key only; a JSON null is a token of its own and fails in
    /// ToFloat.
    /// </summary>
    private static float Num(JObject o, string key, float fallback) => o[key] is { } t ? ToFloat(t, $"\"{key}\"") : fallback;

    private static float ToFloat(JToken t, string what)
    {
        if (t.Type is JTokenType.Float or JTokenType.Integer)
        {
            var v = (float)t;
            // A number too large for a float, such as 1e39, becomes infinity in the cast and falls
            // through to the error, so only finite values get into the data.
            if (float.IsFinite(v)) return v;
        }
        throw new FormatError($"{what} must be a number, not {t.ToString(Formatting.None)}.");
    }

    private static Color ColorOf(JObject o, string key, Color fallback)
    {
        // An absent colour takes the fallback, but text that does not parse is an error and is not
        // replaced by it.
        if (o[key] is not { } t) return fallback;
        var text = (string?)t;
        return Color.TryParseHex(text, out var c)
            ? c
            : throw new FormatError(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" must be a colour as \"#RRGGBB\" or \"#RRGGBBAA\", not {t.ToString(Formatting.None)}."));
    }
}
