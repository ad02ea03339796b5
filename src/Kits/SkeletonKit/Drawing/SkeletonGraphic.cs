using EngineCore;

namespace SkeletonKit;

/// <summary>A skeleton drawn through the engine's drawing API: its asset frame fitted to a size, placed by an anchor,
/// scaled; the piece a UI host slot or a scene component holds and draws each frame.</summary>
/// <remarks>Main thread only. A point p of the asset's frame lands on
/// Position + (p / (Width, Height) − Anchor) × Size × Scale, so with anchor (0.5, 0.5) the frame's centre sits at
/// Position. Shapes become tinted quads over masks made once per graphic; images load as resources when first drawn.
/// Dispose releases the masks.</remarks>
public sealed class SkeletonGraphic : IDisposable
{
    private readonly (Rect Box, Texture2D? Mask)[] _slots;
    private readonly Texture2D?[] _images;
    private readonly bool[] _missingReported;
    private Texture2D? _white;
    private bool _disposed;

    /// <summary>Makes a graphic of a new skeleton of the asset, in its setup pose, drawn at the asset's own size.</summary>
    public SkeletonGraphic(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Player = new SkeletonPlayer(data);
        Size = new Vector2(data.Width, data.Height);
        _slots = ShapeMasks.MakeAll(data);
        _images = new Texture2D?[data.Slots.Count];
        _missingReported = new bool[data.Slots.Count];
    }

    /// <summary>The player that poses the skeleton.</summary>
    public SkeletonPlayer Player { get; }

    /// <summary>The asset.</summary>
    public SkeletonData Data => Player.Skeleton.Data;

    /// <summary>Where the anchor point lands, in drawing coordinates (design pixels, y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>The size the asset's frame is fitted to before <see cref="Scale"/> (default the asset's own size).</summary>
    public Vector2 Size { get; set; }

    /// <summary>The point of the frame placed at <see cref="Position"/>, from (0, 0) top-left to (1, 1) bottom-right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>A further scale about the anchor.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Plays the named animation from its start.</summary>
    public void Play(string animation, bool loop = true) => Player.Play(animation, loop);

    /// <summary>Moves the animation on by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime) => Player.Update(deltaTime);

    /// <summary>Maps a point of the asset's frame to drawing coordinates.</summary>
    public Vector2 ToScreen(float x, float y)
    {
        var (kx, ky) = Factors();
        return new Vector2(Position.X + (x / Data.Width - Anchor.X) * Data.Width * kx, Position.Y + (y / Data.Height - Anchor.Y) * Data.Height * ky);
    }

    /// <summary>Draws every slot in draw order with the current pose; call it inside a draw hook or a UI host's draw.</summary>
    public void Draw()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var (kx, ky) = Factors();
        var bones = Player.Skeleton.Bones;
        foreach (var slot in Data.Slots)
        {
            if (slot.A <= 0f) continue;
            var texture = TextureOf(slot);
            if (texture is null) continue;
            var bone = bones[slot.Bone.Index];
            var box = _slots[slot.Index].Box;
            // The bone's axes on screen.
            float exX = kx * bone.A, exY = ky * bone.C, eyX = kx * bone.B, eyY = ky * bone.D;
            var lengthX = MathF.Sqrt(exX * exX + exY * exY);
            var lengthY = MathF.Sqrt(eyX * eyX + eyY * eyY);
            if (lengthX <= 0f || lengthY <= 0f) continue;
            var mirrored = exX * eyY - exY * eyX < 0f;
            // A mirrored bone draws from the box's far edge with the texture flipped, so the quad covers the same area.
            var (cornerX, cornerY) = bone.LocalToWorld(box.X, mirrored ? box.Y + box.Height : box.Y);
            var corner = ToScreen(cornerX, cornerY);
            var rotation = MathF.Atan2(exY, exX) * 180f / MathF.PI;
            var source = new Rect(0, 0, texture.Width, mirrored ? -texture.Height : texture.Height);
            var dest = new Rect(corner.X, corner.Y, box.Width * lengthX, box.Height * lengthY);
            Drawing.DrawTexture(texture, source, dest, Vector2.Zero, rotation, new Color(slot.R, slot.G, slot.B, slot.A));
        }
    }

    /// <summary>Releases the graphic's textures; it cannot draw afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (_, mask) in _slots)
        {
            if (mask is not null) EngineCore.Object.DestroyImmediate(mask);
        }
        if (_white is not null) EngineCore.Object.DestroyImmediate(_white);
    }

    private (float X, float Y) Factors() => (Size.X * Scale.X / Data.Width, Size.Y * Scale.Y / Data.Height);

    private Texture2D? TextureOf(SlotData slot)
    {
        switch (slot.Shape)
        {
            case SlotShape.Rect:
                return _white ??= ShapeMasks.White();
            case SlotShape.Image:
                if (_images[slot.Index] is { } image && EngineCore.Object.IsAlive(image)) return image;
                _images[slot.Index] = Resources.Load<Texture2D>(slot.Image!);
                if (_images[slot.Index] is null && !_missingReported[slot.Index])
                {
                    _missingReported[slot.Index] = true;
                    EngineLog.Warning($"Skeleton {Data.Name}, slot '{slot.Name}': the image \"{slot.Image}\" is not a texture resource; the slot is not drawn.");
                }
                return _images[slot.Index];
            default:
                return _slots[slot.Index].Mask;
        }
    }
}
