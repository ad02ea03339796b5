using System.Globalization;
using System.Text.Json;
using EngineCore;

namespace SkeletonKit;

/// <summary>A skeleton asset: bones with their setup pose, slots that draw coloured shapes or images on bones, and
/// named animations of bone rotation, translation and scale. Read from the JSON described in the kit's README.</summary>
/// <remarks>Immutable once read, so one asset can serve many skeletons and threads.</remarks>
public sealed class SkeletonData
{
    private readonly Dictionary<string, BoneData> _bones;
    // Masks rasterized ahead by PrepareShapes, handed to the next graphic made of the asset and then let go: large
    // masks take megabytes, so the asset does not keep them.
    private (Rect Box, ShapeMasks.MaskPixels? Pixels)[]? _preparedShapes;
    private readonly Dictionary<string, SlotData> _slots;
    private readonly Dictionary<string, SkeletonAnimation> _animations;

    private SkeletonData(string name, float width, float height, BoneData[] bones, SlotData[] slots, SkeletonAnimation[] animations)
    {
        Name = name;
        Width = width;
        Height = height;
        Bones = bones;
        Slots = slots;
        Animations = animations;
        _bones = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _slots = slots.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; }

    /// <summary>The width of the asset's own frame (the area it was drawn for), in its units.</summary>
    public float Width { get; }

    /// <summary>The height of the asset's own frame, in its units.</summary>
    public float Height { get; }

    /// <summary>The bones, parents before children.</summary>
    public IReadOnlyList<BoneData> Bones { get; }

    /// <summary>The slots in draw order.</summary>
    public IReadOnlyList<SlotData> Slots { get; }

    /// <summary>The animations in the asset's order.</summary>
    public IReadOnlyList<SkeletonAnimation> Animations { get; }

    /// <summary>The bone of that name, or null.</summary>
    public BoneData? FindBone(string name) => _bones.GetValueOrDefault(name);

    /// <summary>The slot of that name, or null.</summary>
    public SlotData? FindSlot(string name) => _slots.GetValueOrDefault(name);

    /// <summary>The animation of that name, or null.</summary>
    public SkeletonAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>Rasterizes the slots' shape masks now, on the calling thread (any thread), so that the next graphic
    /// made of the asset only turns them into textures: the costly part of showing an asset moves off the main thread.</summary>
    public SkeletonData PrepareShapes()
    {
        Volatile.Write(ref _preparedShapes, ShapeMasks.RasterizeAll(Slots));
        return this;
    }

    /// <summary>The prepared masks, taken once; null when none are waiting.</summary>
    internal (Rect Box, ShapeMasks.MaskPixels? Pixels)[]? TakePreparedShapes() => Interlocked.Exchange(ref _preparedShapes, null);

    /// <summary>Reads a JSON text resource (such as "skeletons/launcher_idle"); a missing one fails naming it.</summary>
    public static SkeletonData LoadResource(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        var text = Resources.LoadText(resourcePath)
            ?? throw new FileNotFoundException($"The skeleton resource \"{resourcePath}\" does not exist.", resourcePath);
        return Parse(text, resourcePath);
    }

    /// <summary>Reads a skeleton asset from JSON; <paramref name="sourceName"/> names it in error messages.</summary>
    public static SkeletonData Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        SkeletonJson.Asset? asset;
        try
        {
            asset = JsonSerializer.Deserialize(json, SkeletonJsonContext.Default.Asset);
        }
        catch (JsonException ex)
        {
            throw new SkeletonDataException(sourceName, $"not a skeleton asset: {ex.Message}", ex);
        }
        if (asset is null) throw new SkeletonDataException(sourceName, "the JSON is null.");
        return Build(asset, sourceName);
    }

    private static SkeletonData Build(SkeletonJson.Asset asset, string source)
    {
        SkeletonDataException Fail(string problem) => new(source, problem);
        if (!(asset.Width > 0f) || !(asset.Height > 0f)) throw Fail("\"width\" and \"height\" must be positive.");
        if (asset.Bones is not { Count: > 0 }) throw Fail("the asset has no bones.");

        var bones = new List<BoneData>();
        var byName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        foreach (var b in asset.Bones)
        {
            var where = $"bone {bones.Count + 1}";
            if (string.IsNullOrEmpty(b.Name)) throw Fail($"{where} has no name.");
            if (byName.ContainsKey(b.Name)) throw Fail($"bone '{b.Name}' is defined twice.");
            BoneData? parent = null;
            if (b.Parent is not null && !byName.TryGetValue(b.Parent, out parent))
            {
                throw Fail($"bone '{b.Name}': its parent '{b.Parent}' is not a bone listed before it.");
            }
            CheckFinite(Fail, $"bone '{b.Name}'", b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
            var data = new BoneData(bones.Count, b.Name, parent, b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
            bones.Add(data);
            byName[b.Name] = data;
        }

        var slots = new List<SlotData>();
        var slotNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in asset.Slots ?? [])
        {
            if (string.IsNullOrEmpty(s.Name)) throw Fail($"slot {slots.Count + 1} has no name.");
            var where = $"slot '{s.Name}'";
            if (!slotNames.Add(s.Name)) throw Fail($"{where} is defined twice.");
            if (s.Bone is null || !byName.TryGetValue(s.Bone, out var bone)) throw Fail($"{where}: its bone '{s.Bone}' does not exist.");
            var shape = ParseShape(Fail, where, s);
            var (r, g, bl, a) = ParseColor(Fail, where, s.Color ?? "#FFFFFF");
            CheckFinite(Fail, where, s.X, s.Y, s.Width, s.Height);
            var points = s.Points ?? [];
            if (shape == SlotShape.Polygon)
            {
                if (points.Length < 6 || points.Length % 2 != 0) throw Fail($"{where}: a polygon needs at least three x, y pairs in \"points\".");
                CheckFinite(Fail, where, points);
            }
            else if (points.Length > 0)
            {
                throw Fail($"{where}: \"points\" belong to polygons only.");
            }
            if (shape != SlotShape.Polygon && (!(s.Width > 0f) || !(s.Height > 0f))) throw Fail($"{where}: \"width\" and \"height\" must be positive.");
            slots.Add(new SlotData(slots.Count, s.Name, bone, shape, s.X, s.Y, s.Width, s.Height, points, s.Image, r, g, bl, a));
        }

        var animations = new List<SkeletonAnimation>();
        foreach (var (name, anim) in asset.Animations ?? [])
        {
            var where = $"animation '{name}'";
            if (name.Length == 0) throw Fail("an animation has an empty name.");
            var timelines = new List<BoneTimeline>();
            foreach (var (boneName, tracks) in anim.Bones ?? [])
            {
                if (!byName.TryGetValue(boneName, out var bone)) throw Fail($"{where}: bone '{boneName}' does not exist.");
                AddTimeline(Fail, $"{where}, bone '{boneName}', rotate", bone, TimelineKind.Rotate, tracks.Rotate, timelines);
                AddTimeline(Fail, $"{where}, bone '{boneName}', translate", bone, TimelineKind.Translate, tracks.Translate, timelines);
                AddTimeline(Fail, $"{where}, bone '{boneName}', scale", bone, TimelineKind.Scale, tracks.Scale, timelines);
            }
            var lastKey = timelines.Count == 0 ? 0f : timelines.Max(t => t.Keys[^1].Time);
            var duration = anim.Duration ?? lastKey;
            if (!(duration >= 0f) || float.IsInfinity(duration)) throw Fail($"{where}: \"duration\" must be zero or more seconds.");
            if (duration < lastKey) throw Fail($"{where}: \"duration\" {duration.ToString(CultureInfo.InvariantCulture)} ends before its last key at {lastKey.ToString(CultureInfo.InvariantCulture)}.");
            animations.Add(new SkeletonAnimation(name, duration, timelines.ToArray()));
        }

        return new SkeletonData(asset.Name ?? Path.GetFileNameWithoutExtension(source), asset.Width, asset.Height,
            bones.ToArray(), slots.ToArray(), animations.ToArray());
    }

    private static void AddTimeline(Func<string, SkeletonDataException> fail, string where, BoneData bone, TimelineKind kind,
        List<SkeletonJson.Key>? keys, List<BoneTimeline> timelines)
    {
        if (keys is null) return;
        if (keys.Count == 0) throw fail($"{where}: a timeline needs at least one key.");
        var frames = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            var at = $"{where}, key {i + 1}";
            if (!(k.Time >= 0f) || float.IsInfinity(k.Time)) throw fail($"{at}: \"time\" must be zero or more seconds.");
            if (i > 0 && k.Time <= frames[i - 1].Time) throw fail($"{at}: keys must be in increasing time order.");
            var stepped = k.Curve switch
            {
                null or "linear" => false,
                "stepped" => true,
                _ => throw fail($"{at}: \"curve\" is \"linear\" or \"stepped\", not \"{k.Curve}\"."),
            };
            float x, y;
            if (kind == TimelineKind.Rotate)
            {
                if (k.Angle is not { } angle) throw fail($"{at}: a rotation key needs \"angle\".");
                if (k.X is not null || k.Y is not null) throw fail($"{at}: a rotation key takes \"angle\", not \"x\" or \"y\".");
                (x, y) = (angle, 0f);
            }
            else
            {
                if (k.Angle is not null) throw fail($"{at}: \"angle\" belongs to rotation keys.");
                var fallback = kind == TimelineKind.Scale ? 1f : 0f;
                (x, y) = (k.X ?? fallback, k.Y ?? fallback);
            }
            CheckFinite(fail, at, x, y);
            frames[i] = new Keyframe(k.Time, x, y, stepped);
        }
        timelines.Add(new BoneTimeline(bone, kind, frames));
    }

    private static SlotShape ParseShape(Func<string, SkeletonDataException> fail, string where, SkeletonJson.Slot s)
    {
        if (s.Image is not null)
        {
            if (s.Shape is not null && s.Shape != "image") throw fail($"{where}: a slot shows either an image or a shape, not both.");
            if (s.Image.Length == 0) throw fail($"{where}: \"image\" is empty.");
            return SlotShape.Image;
        }
        return s.Shape switch
        {
            "rect" => SlotShape.Rect,
            "ellipse" => SlotShape.Ellipse,
            "polygon" => SlotShape.Polygon,
            null => throw fail($"{where}: give a \"shape\" (rect, ellipse, polygon) or an \"image\"."),
            _ => throw fail($"{where}: \"shape\" is rect, ellipse or polygon, not \"{s.Shape}\"."),
        };
    }

    private static (float, float, float, float) ParseColor(Func<string, SkeletonDataException> fail, string where, string text)
    {
        if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            if (text.Length == 7) v = (v << 8) | 0xFF;
            return ((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        throw fail($"{where}: \"color\" is \"#RRGGBB\" or \"#RRGGBBAA\", not \"{text}\".");
    }

    private static void CheckFinite(Func<string, SkeletonDataException> fail, string where, params float[] values)
    {
        if (Array.Exists(values, v => !float.IsFinite(v))) throw fail($"{where}: numbers must be finite.");
    }
}
