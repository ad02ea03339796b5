namespace EngineCore;

/// <summary>Draws a sprite at its object's position, scale and rotation about z, tinted, optionally mirrored.</summary>
/// <remarks>The material's main-texture offset and scale shift and tile the sprite's texture (with the texture's wrap mode).</remarks>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn; nothing is drawn while null.</summary>
    public Sprite? Sprite;

    /// <summary>Multiplies the sprite's colours.</summary>
    public Color Color = Color.White;

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX;

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY;

    internal override void Draw(in CameraProjection projection)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.IsDestroyed || sprite.Texture.IsDestroyed) return;
        var t = Transform;
        if (!projection.Project(t.Position, out var pixel, out var ppu)) return;
        var scale = TransformMath.WorldScale(t);
        var w = sprite.Rect.Width / sprite.PixelsPerUnit * scale.X * ppu;
        var h = sprite.Rect.Height / sprite.PixelsPerUnit * scale.Y * ppu;
        if (w < 0.01f || h < 0.01f) return;
        var source = sprite.Rect;
        if (MaterialInUse is { } m)
        {
            var tex = sprite.Texture;
            source = new Rect(source.X + m.MainTextureOffset.X * tex.Width, source.Y - m.MainTextureOffset.Y * tex.Height,
                source.Width * m.MainTextureScale.X, source.Height * m.MainTextureScale.Y);
        }
        if (FlipX) source = new Rect(source.X, source.Y, -source.Width, source.Height);
        if (FlipY) source = new Rect(source.X, source.Y, source.Width, -source.Height);
        var origin = new Vector2(sprite.Pivot.X * w, sprite.Pivot.Y * h);
        Drawing.DrawTexture(sprite.Texture, source, new Rect(pixel.X, pixel.Y, w, h), origin, -TransformMath.WorldRotationZ(t), Color);
    }
}
