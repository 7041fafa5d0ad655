/*
 * Turns the JSON of an animation file into a controller by recursive descent. Load reads the clips
 * first, because ReadLayer resolves each state's clip name to the clip object itself. ReadClip
 * gathers tracks through ReadTracks, Track and Value, derives the clip's length from them, and
 * only then reads the events, which are checked against that length. The methods are static and
 * share no state, so the file name and a "where" text travel down through the calls to let the
 * error say which clip, state or layer it concerns.
 */
using System.Numerics;
using System.Text.Json;

namespace Cratefall.Engine;

/// <summary>
/// Reads "kind": "animation" files into an <see cref="AnimationController"/>. Every malformed or dangling
/// value (unknown sprite, clip, state; an event outside its clip) is a <see cref="ContentException"/>
/// naming the file, the clip or state and the field.
/// </summary>
internal static class AnimationLoader
{
    public static object? Load(string key, string file, JsonElement root, ContentDatabase db, Type wanted)
    {
        // AnimationController and its base types, such as EngineObject, pass. Another wanted type
        // gets null rather than an exception, and nothing in the file is read.
        if (!wanted.IsAssignableFrom(typeof(AnimationController)))
        {
            return null;
        }
        if (!root.TryGetProperty("clips", out JsonElement clipsJson) || clipsJson.ValueKind != JsonValueKind.Object)
        {
            throw ContentException.At(file, null, "clips", "an animation needs a 'clips' object");
        }
        // Ordinal comparison makes clip names case-sensitive: a state that names "walk" does not
        // find the clip "Walk".
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (JsonProperty c in clipsJson.EnumerateObject())
        {
            clips.Add(c.Name, ReadClip(file, c.Name, c.Value, db));
        }
        // Layer 0 has no object of its own: its "states" and "default" stand at the root beside
        // "clips". A controller therefore has at least one layer, even when the file has no
        // "layers".
        var layers = new List<AnimationLayerDefinition> { ReadLayer(file, "layer 0", root, clips) };
        if (root.TryGetProperty("layers", out JsonElement extra))
        {
            if (extra.ValueKind != JsonValueKind.Array)
            {
                throw ContentException.At(file, null, "layers", "'layers' must be an array of { \"states\", \"default\" }");
            }
            // Numbering starts at 1 because the root took 0. The number appears only in error
            // texts; the array's order decides the order of the layers.
            int i = 1;
            foreach (JsonElement l in extra.EnumerateArray())
            {
                layers.Add(ReadLayer(file, $"layer {i++}", l, clips));
            }
        }
        return new AnimationController(key, file, clips, layers);
    }

    private static AnimationLayerDefinition ReadLayer(string file, string where, JsonElement json, Dictionary<string, AnimationClip> clips)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw ContentException.At(file, where, null, "a layer must be an object");
        }
        var states = new Dictionary<string, AnimationStateDefinition>(StringComparer.Ordinal);
        // A missing table and an empty one differ. Without "states" the layer gets a state for
        // each clip, while an empty object gives a layer without states, where any default is
        // refused.
        if (json.TryGetProperty("states", out JsonElement s))
        {
            if (s.ValueKind != JsonValueKind.Object)
            {
                throw ContentException.At(file, where, "states", "'states' maps state names to a clip name or { \"clip\", \"speed\" }");
            }
            foreach (JsonProperty p in s.EnumerateObject())
            {
                string clipName;
                // Stays 1 for the short form, where the value is just a clip name, and for an
                // object without "speed".
                float speed = 1f;
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    clipName = p.Value.GetString()!;
                }
                else if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("clip", out JsonElement cn) && cn.ValueKind == JsonValueKind.String)
                {
                    clipName = cn.GetString()!;
                    if (p.Value.TryGetProperty("speed", out JsonElement sp)) { speed = Number(file, $"state '{p.Name}'", "speed", sp); }
                }
                else
                {
                    throw ContentException.At(file, $"state '{p.Name}'", "states", "a state is a clip name or { \"clip\": name, \"speed\": n }");
                }
                // Looked up while loading, so a state holds its clip directly and a misspelt name
                // fails here instead of during play.
                if (!clips.TryGetValue(clipName, out AnimationClip? clip))
                {
                    throw ContentException.At(file, $"state '{p.Name}'", "clip", $"no clip named '{clipName}'");
                }
                states.Add(p.Name, new AnimationStateDefinition(p.Name, clip, speed));
            }
        }
        else
        {
            // Without a state table every clip is a state of the same name.
            foreach (KeyValuePair<string, AnimationClip> c in clips)
            {
                states.Add(c.Key, new AnimationStateDefinition(c.Key, c.Value, 1f));
            }
        }
        // Checked after the states are filled, since it must name one of them, including those
        // made from clip names. Missing and null both leave the layer without a default.
        string? def = null;
        if (json.TryGetProperty("default", out JsonElement d) && d.ValueKind != JsonValueKind.Null)
        {
            def = d.GetString();
            if (def is null || !states.ContainsKey(def))
            {
                throw ContentException.At(file, where, "default", $"no state named '{def}'");
            }
        }
        return new AnimationLayerDefinition { States = states, DefaultState = def };
    }

    /// <summary>
    /// The order of the steps matters: the frame rate is needed to turn frame counts into seconds,
    /// the length must be final before events are checked, and the loop flag decides whether "end"
    /// is allowed.
    /// </summary>
    private static AnimationClip ReadClip(string file, string name, JsonElement json, ContentDatabase db)
    {
        string where = $"clip '{name}'";
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw ContentException.At(file, where, null, "a clip must be an object");
        }
        float fps = json.TryGetProperty("fps", out JsonElement f) ? Number(file, where, "fps", f) : 12f;
        // Durations and event times are divided by the rate, so zero must be refused before either
        // is worked out.
        if (fps <= 0f)
        {
            throw ContentException.At(file, where, "fps", "must be above 0");
        }
        // Only the JSON literal true makes a clip loop; a string "true" or the number 1 counts as
        // false.
        bool loop = json.TryGetProperty("loop", out JsonElement l) && l.ValueKind == JsonValueKind.True;
        // The target's tracks are fields of the clip object itself, next to "fps" and "loop"; a
        // child's tracks have an object of their own under its path.
        AnimationTrackSet target = ReadTracks(file, where, json, db);
        var children = new Dictionary<string, AnimationTrackSet>(StringComparer.Ordinal);
        if (json.TryGetProperty("children", out JsonElement ch))
        {
            if (ch.ValueKind != JsonValueKind.Object)
            {
                throw ContentException.At(file, where, "children", "'children' maps child paths to tracks");
            }
            foreach (JsonProperty p in ch.EnumerateObject())
            {
                children.Add(p.Name, ReadTracks(file, $"{where}, child '{p.Name}'", p.Value, db));
            }
        }
        // The longest track set decides the length. Six frames at 12 per second last 0.5 s, but a
        // child whose last alpha key lies at 0.8 s stretches the clip to 0.8 s.
        float length = Math.Max(LengthOf(target, fps), 0f);
        foreach (AnimationTrackSet t in children.Values) { length = Math.Max(length, LengthOf(t, fps)); }
        // An explicit length replaces the derived one, even when it is shorter than the tracks,
        // and events are then measured against it.
        if (json.TryGetProperty("length", out JsonElement len))
        {
            length = Number(file, where, "length", len);
        }
        var events = new List<AnimationEvent>();
        if (json.TryGetProperty("events", out JsonElement ev))
        {
            if (ev.ValueKind != JsonValueKind.Array)
            {
                throw ContentException.At(file, where, "events", "'events' is an array of { \"time\" or \"frame\", \"call\" }");
            }
            foreach (JsonElement e in ev.EnumerateArray())
            {
                events.Add(ReadEvent(file, where, e, fps, length));
            }
            // The file may list events in any order, but AnimationClip promises time order. The
            // sort is not stable, so events with equal times may swap places.
            events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
        string? end = null;
        if (json.TryGetProperty("end", out JsonElement endJson) && endJson.ValueKind != JsonValueKind.Null)
        {
            end = endJson.GetString();
            if (string.IsNullOrEmpty(end)) { throw ContentException.At(file, where, "end", "must name a method"); }
            if (loop) { throw ContentException.At(file, where, "end", "a looping clip has no end; use an event at its length"); }
        }
        return new AnimationClip
        {
            Name = name,
            FramesPerSecond = fps,
            Loop = loop,
            Length = length,
            Target = target,
            Children = children,
            Events = events,
            EndMethod = end,
        };
    }

    /// <summary>
    /// Takes the latest end among the frames and the four keyed tracks, skipping tracks that are
    /// null. A set with no frames and no tracks gives 0.
    /// </summary>
    private static float LengthOf(AnimationTrackSet t, float fps)
    {
        float length = t.Frames.Length / fps;
        if (t.Color is not null) { length = Math.Max(length, t.Color.EndTime); }
        if (t.Alpha is not null) { length = Math.Max(length, t.Alpha.EndTime); }
        if (t.Scale is not null) { length = Math.Max(length, t.Scale.EndTime); }
        if (t.Offset is not null) { length = Math.Max(length, t.Offset.EndTime); }
        return length;
    }

    private static AnimationEvent ReadEvent(string file, string where, JsonElement e, float fps, float length)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("call", out JsonElement call) || call.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(call.GetString()))
        {
            throw ContentException.At(file, where, "events", "an event is { \"time\" or \"frame\", \"call\": \"Method\" }");
        }
        float time;
        // "time" wins when both are present. A frame number counts from 0 and becomes the moment
        // that frame starts: frame 3 at 12 per second is 0.25 s.
        if (e.TryGetProperty("time", out JsonElement t)) { time = Number(file, where, "events.time", t); }
        else if (e.TryGetProperty("frame", out JsonElement fr)) { time = Number(file, where, "events.frame", fr) / fps; }
        else { throw ContentException.At(file, where, "events", $"event '{call.GetString()}' needs a 'time' or a 'frame'"); }
        // The small margin admits an end time rounded in the file. One frame at 3 per second lasts
        // 0.33333 s, so 0.3334 passes and 0.334 is refused. The time is kept as written, not
        // pulled back to the length.
        if (time < 0f || time > length + 1e-4f)
        {
            throw ContentException.At(file, where, "events", $"event '{call.GetString()}' at {time.ToString(System.Globalization.CultureInfo.InvariantCulture)} s lies outside the clip");
        }
        return new AnimationEvent(time, call.GetString()!);
    }

    private static AnimationTrackSet ReadTracks(string file, string where, JsonElement json, ContentDatabase db)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw ContentException.At(file, where, null, "tracks must be an object");
        }
        Sprite?[] frames = Array.Empty<Sprite?>();
        if (json.TryGetProperty("frames", out JsonElement fr))
        {
            if (fr.ValueKind != JsonValueKind.Array)
            {
                throw ContentException.At(file, where, "frames", "'frames' is an array of sprite paths (\"Image/Atlas:Name\")");
            }
            frames = new Sprite?[fr.GetArrayLength()];
            int i = 0;
            foreach (JsonElement s in fr.EnumerateArray())
            {
                // A null entry is kept as a frame without a sprite. It still fills its slot, so it
                // counts towards the clip's length and later frames keep their times.
                if (s.ValueKind == JsonValueKind.Null) { frames[i++] = null; continue; }
                string path = s.GetString() ?? string.Empty;
                // The index on the left is evaluated, and i raised, before the sprite is loaded,
                // so the message needs i - 1 to name the entry that failed.
                frames[i++] = db.LoadSprite(path) ?? throw ContentException.At(file, where, $"frames[{i - 1}]", $"sprite '{path}' not found");
            }
        }
        return new AnimationTrackSet
        {
            Frames = frames,
            Color = Track(file, where, json, "color", 4),
            Alpha = Track(file, where, json, "alpha", 1),
            Scale = Track(file, where, json, "scale", 2),
            Offset = Track(file, where, json, "offset", 2),
        };
    }

    /// <summary>[[time, value], …] with value a number, an array, or for colours "#RRGGBB(AA)".</summary>
    private static KeyframeTrack? Track(string file, string where, JsonElement json, string field, int channels)
    {
        // An absent field means no track, which LengthOf skips. A field that is present must hold
        // at least one key, so an explicit null is an error.
        if (!json.TryGetProperty(field, out JsonElement keys))
        {
            return null;
        }
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            throw ContentException.At(file, where, field, "keys are a non-empty array of [time, value]");
        }
        int n = keys.GetArrayLength();
        var times = new float[n];
        var values = new Vector4[n];
        int i = 0;
        foreach (JsonElement k in keys.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2)
            {
                throw ContentException.At(file, where, $"{field}[{i}]", "a key is [time, value]");
            }
            times[i] = Number(file, where, $"{field}[{i}]", k[0]);
            // Only a step back in time is refused; two keys may share the same time.
            if (i > 0 && times[i] < times[i - 1])
            {
                throw ContentException.At(file, where, $"{field}[{i}]", "keys must be in time order");
            }
            values[i] = Value(file, where, $"{field}[{i}]", k[1], channels);
            i++;
        }
        return new KeyframeTrack(times, values);
    }

    /// <summary>
    /// Packs a key's value into a Vector4 whatever the channel count, so one track type serves all
    /// fields. A colour [1, 0, 0] becomes (1, 0, 0, 1), a scale [2, 3] becomes (2, 3, 0, 1) and an
    /// alpha 0.5 becomes (0.5, 0, 0, 0).
    /// </summary>
    private static Vector4 Value(string file, string where, string field, JsonElement v, int channels)
    {
        if (channels == 4 && v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(v.GetString()!, out Color c) ? new Vector4(c.R, c.G, c.B, c.A)
                : throw ContentException.At(file, where, field, $"'{v.GetString()}' is not a colour");
        }
        if (channels == 1)
        {
            return new Vector4(Number(file, where, field, v), 0, 0, 0);
        }
        // A colour may leave out its alpha, so three numbers are enough for four channels.
        // Two-channel fields need two, which also guarantees that the first two elements read
        // below exist.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < Math.Min(channels, 3))
        {
            throw ContentException.At(file, where, field, $"expected {channels} numbers");
        }
        float x = Number(file, where, field, v[0]), y = Number(file, where, field, v[1]);
        float z = v.GetArrayLength() > 2 ? Number(file, where, field, v[2]) : 0f;
        float w = v.GetArrayLength() > 3 ? Number(file, where, field, v[3]) : 1f;
        return new Vector4(x, y, z, w);
    }

    /// <summary>
    /// The kind is checked before GetSingle, which throws an exception without file or field on a
    /// value that is not a number.
    /// </summary>
    private static float Number(string file, string where, string field, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw ContentException.At(file, where, field, "expected a number");
}
