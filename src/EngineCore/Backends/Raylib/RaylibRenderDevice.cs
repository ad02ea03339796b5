using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace EngineCore.Backends.Raylib;

/// <summary>The render device of the window: textures, render textures and shaders on the GPU through raylib.</summary>
/// <remarks>Main thread only. Render textures keep raylib's bottom-up rows; sampling and read-back flip them.</remarks>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IShaderHost
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private sealed class TextureEntry
    {
        public RlTexture Texture;
        public int Version;
        public int Sampling = -1;
    }

    private sealed class ShaderEntry
    {
        public RlShader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<int, TextureEntry> _textures = [];
    private readonly Dictionary<int, RlRenderTexture> _targets = [];
    private readonly Dictionary<int, ShaderEntry> _shaders = [];
    private readonly TextImageCache _text = new();
    private RenderTexture? _target;
    private bool _scissor;
    private int _nextId;

    public bool IsDisposed { get; private set; }

    public bool SupportsImageEffects => true;

    public (int Width, int Height) ScreenPixelSize => (GetRenderWidth(), GetRenderHeight());

    public bool IsShaderSupported(Shader shader) => shader.FragmentSource is null || ShaderOf(shader) is not null;

    public void SetTarget(RenderTexture? target)
    {
        _text.Flush(this);
        if (target == _target) return;
        EndScissor();
        var made = target is null ? default : TargetOf(target);
        if (_target is not null) EndTextureMode();
        _target = target;
        if (target is not null) BeginTextureMode(made);
    }

    public void SetClip(Rect? clip)
    {
        _text.Flush(this);
        EndScissor();
        if (clip is not { } c) return;
        var x = (int)MathF.Round(c.X);
        var y = (int)MathF.Round(c.Y);
        var right = (int)MathF.Round(c.XMax);
        var bottom = (int)MathF.Round(c.YMax);
        // A clip around the whole target clips nothing: leave the scissor test off (and the batch unflushed).
        var (w, h) = _target is null ? ScreenPixelSize : (_target.Width, _target.Height);
        if (x <= 0 && y <= 0 && right >= w && bottom >= h) return;
        BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
        _scissor = true;
    }

    public void Clear(Color32 color)
    {
        // raylib clears without drawing what is batched; draw it first so it is not painted over the clear.
        _text.Flush(this);
        Rlgl.DrawRenderBatchActive();
        ClearBackground(Rl(color));
    }

    public void FillRect(Rect rect, Color32 color)
    {
        _text.Flush(this);
        DrawRectangleRec(Rl(rect), Rl(color));
    }

    public void StrokeRect(Rect rect, float thickness, Color32 color)
    {
        _text.Flush(this);
        DrawRectangleLinesEx(Rl(rect), thickness, Rl(color));
    }

    public void FillRoundedRect(Rect rect, float radius, Color32 color)
    {
        _text.Flush(this);
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0) return;
        DrawRectangleRounded(Rl(rect), Math.Clamp(2f * radius / shorter, 0f, 1f), 8, Rl(color));
    }

    public void DrawTexture(Texture texture, Rect source, Rect dest, Vector2 origin, float rotation, Color32 tint)
    {
        _text.Flush(this);
        var (tex, flipped) = Gpu(texture);
        if (flipped) source = FlipRows(source, texture.Height);
        DrawTexturePro(tex, Rl(source), Rl(dest), new NVector2(origin.X, origin.Y), rotation, Rl(tint));
    }

    public void DrawText(Font font, string text, Vector2 position, float pixelSize, Color32 color)
    {
        if (font.IsBuiltin)
        {
            _text.Flush(this);
            DrawTextEx(GetFontDefault(), text, new NVector2(position.X, position.Y), pixelSize, pixelSize / 10f, Rl(color));
            return;
        }
        // Drawn when the run of texts it belongs to ends, before anything else is drawn.
        _text.Add(this, font, text, position, pixelSize, Rl(color));
    }

    /// <summary>The frame begins; text still gathered from drawing between frames goes where it was aimed first.</summary>
    public void BeginFrame()
    {
        _text.Flush(this);
        _text.BeginFrame();
    }

    /// <summary>Draws a text glyph by glyph.</summary>
    internal void DrawGlyphs(Font font, string text, Vector2 position, float pixelSize, RlColor tint)
    {
        var sink = new GlyphSink(this, tint);
        TextLayout.ForEachGlyph(font, text, position, pixelSize, ref sink);
    }

    /// <summary>Draws one glyph quad (the text image cache fills its pages this way).</summary>
    internal void DrawGlyph(Texture2D page, Rect source, Rect dest, RlColor tint) =>
        DrawTexturePro(Gpu(page).Texture, Rl(source), Rl(dest), NVector2.Zero, 0f, tint);

    /// <summary>Draws into a line-cache page, leaving the current target and clip as they were.</summary>
    internal void DrawIntoCachePage(RlRenderTexture page, Action draw)
    {
        if (_target is not null) EndTextureMode();
        if (_scissor) Rlgl.DisableScissorTest();
        BeginTextureMode(page);
        draw();
        EndTextureMode();
        if (_target is not null) BeginTextureMode(_targets[_target.DeviceId]);
        if (_scissor) Rlgl.EnableScissorTest();
    }


    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        _text.Flush(this);
        var previous = _target;
        SetTarget(destination);
        var dest = destination is null ? Screen.Viewport : new Rect(0, 0, destination.Width, destination.Height);
        var (tex, flipped) = Gpu(source);
        var src = new Rect(0, 0, source.Width, source.Height);
        if (flipped) src = FlipRows(src, source.Height);
        var shader = material is not null && material.Shader.FragmentSource is not null ? ShaderOf(material.Shader) : null;
        BeginReplace();
        if (shader is not null)
        {
            BeginShaderMode(shader.Shader);
            SetUniforms(shader, material!);
        }
        DrawTexturePro(tex, Rl(src), Rl(dest), NVector2.Zero, 0f, RlColor.White);
        if (shader is not null) EndShaderMode();
        EndReplace();
        SetTarget(previous);
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> into)
    {
        _text.Flush(this);
        Rlgl.DrawRenderBatchActive();
        if (source is null)
        {
            var (sw, sh) = ScreenPixelSize;
            var screen = Rlgl.ReadScreenPixels(sw, sh);
            try
            {
                var all = new ReadOnlySpan<Color32>(screen, sw * sh);
                for (var row = 0; row < height; row++) all.Slice((y + row) * sw + x, width).CopyTo(into.Slice(row * width, width));
            }
            finally
            {
                MemFree(screen);
            }
            return;
        }
        var rt = TargetOf(source);
        var data = Rlgl.ReadTexturePixels(rt.Texture.Id, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            var all = new ReadOnlySpan<Color32>(data, source.Width * source.Height);
            // GPU rows run bottom-up.
            for (var row = 0; row < height; row++)
                all.Slice((source.Height - 1 - (y + row)) * source.Width + x, width).CopyTo(into.Slice(row * width, width));
        }
        finally
        {
            MemFree(data);
        }
    }

    public void Release(Texture texture)
    {
        if (texture.Device != this) return;
        _text.Flush(this);
        if (texture is RenderTexture && _targets.Remove(texture.DeviceId, out var rt))
        {
            if (_target == texture) SetTarget(null);
            Rlgl.UnloadTexture(rt.Texture.Id);
            Rlgl.UnloadFramebuffer(rt.Id);
        }
        else if (_textures.Remove(texture.DeviceId, out var entry))
        {
            UnloadTexture(entry.Texture);
        }
    }

    public void ReleaseShader(Shader shader)
    {
        if (shader.Device == this && _shaders.Remove(shader.DeviceId, out var entry)) UnloadShader(entry.Shader);
    }

    /// <summary>The window closes, and every GPU object goes with it; or the window stays for another engine
    /// (<paramref name="unloadAll"/>), and this device's objects are unloaded first.</summary>
    public void Dispose(bool unloadAll = false)
    {
        SetTarget(null);
        IsDisposed = true;
        _text.Dispose(unloadAll);
        if (unloadAll)
        {
            foreach (var entry in _textures.Values) UnloadTexture(entry.Texture);
            foreach (var target in _targets.Values) UnloadRenderTexture(target);
            foreach (var entry in _shaders.Values) UnloadShader(entry.Shader);
        }
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
    }

    /// <summary>The frame ends: leave any render texture and clip.</summary>
    public void EndFrame()
    {
        SetTarget(null);
        EndScissor();
    }

    private (RlTexture Texture, bool Flipped) Gpu(Texture texture)
    {
        if (texture is RenderTexture rt) return (TargetOf(rt).Texture, true);
        var t2 = (Texture2D)texture;
        if (t2.Device != this || !_textures.TryGetValue(t2.DeviceId, out var entry))
        {
            entry = new TextureEntry { Texture = Upload(t2), Version = t2.Version };
            t2.Device = this;
            t2.DeviceId = ++_nextId;
            _textures[t2.DeviceId] = entry;
        }
        else if (entry.Version != t2.Version)
        {
            if (entry.Texture.Width == t2.Width && entry.Texture.Height == t2.Height && t2.MipmapCount == 1)
            {
                UpdateTexture(entry.Texture, MemoryMarshal.AsBytes(t2.Pixels.AsSpan()));
            }
            else
            {
                UnloadTexture(entry.Texture);
                entry.Texture = Upload(t2);
                entry.Sampling = -1;
            }
            entry.Version = t2.Version;
        }
        if (entry.Sampling != t2.SamplingVersion)
        {
            entry.Sampling = t2.SamplingVersion;
            ApplySampling(entry.Texture, t2);
        }
        return (entry.Texture, false);
    }

    private static RlTexture Upload(Texture2D t)
    {
        RlTexture tex;
        fixed (Color32* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(image);
        }
        if (t.MipmapCount > 1) GenTextureMipmaps(ref tex);
        ApplySampling(tex, t);
        return tex;
    }

    private static void ApplySampling(RlTexture tex, Texture t)
    {
        var filter = t.FilterMode == FilterMode.Point ? TextureFilter.Point
            : tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        SetTextureFilter(tex, filter);
        SetTextureWrap(tex, t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private RlRenderTexture TargetOf(RenderTexture rt)
    {
        if (rt.Device == this && _targets.TryGetValue(rt.DeviceId, out var existing))
        {
            ApplySampling(existing.Texture, rt);
            return existing;
        }
        RlRenderTexture made;
        if (rt.Depth > 0)
        {
            made = LoadRenderTexture(rt.Width, rt.Height);
        }
        else
        {
            // raylib always adds a depth buffer; a plain colour target has none.
            var fbo = Rlgl.LoadFramebuffer();
            var texId = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, texId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException($"The GPU could not make the render texture {rt.Name} of {rt.Width} x {rt.Height}.");
            made = new RlRenderTexture
            {
                Id = fbo,
                Texture = new RlTexture { Id = texId, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
        }
        rt.Device = this;
        rt.DeviceId = ++_nextId;
        _targets[rt.DeviceId] = made;
        ApplySampling(made.Texture, rt);
        // A new target starts transparent black, as on the CPU; the current target and clip stay as they were.
        if (_target is not null) EndTextureMode();
        if (_scissor) Rlgl.DisableScissorTest();
        BeginTextureMode(made);
        ClearBackground(new RlColor(0, 0, 0, 0));
        EndTextureMode();
        if (_target is not null) BeginTextureMode(_targets[_target.DeviceId]);
        if (_scissor) Rlgl.EnableScissorTest();
        return made;
    }

    private ShaderEntry? ShaderOf(Shader shader)
    {
        if (shader.Device == this)
            return shader.DeviceId >= 0 && _shaders.TryGetValue(shader.DeviceId, out var e) ? e : null;
        var compiled = LoadShaderFromMemory(null, shader.FragmentSource);
        shader.Device = this;
        if (!IsShaderValid(compiled) || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Warning($"The shader {shader.Name} did not compile on this GPU; materials made from it copy plainly.");
            shader.DeviceId = -1;
            return null;
        }
        shader.DeviceId = ++_nextId;
        var entry = new ShaderEntry { Shader = compiled };
        _shaders[shader.DeviceId] = entry;
        return entry;
    }

    private static void SetUniforms(ShaderEntry shader, Material material)
    {
        foreach (var name in material.Shader.FloatDefaults.Keys) SetFloat(shader, name, material.GetFloat(name));
        foreach (var (name, value) in material.Floats)
        {
            if (!material.Shader.FloatDefaults.ContainsKey(name)) SetFloat(shader, name, value);
        }
    }

    private static void SetFloat(ShaderEntry shader, string name, float value)
    {
        if (!shader.Locations.TryGetValue(name, out var loc))
        {
            loc = GetShaderLocation(shader.Shader, name);
            shader.Locations[name] = loc;
        }
        if (loc >= 0) SetShaderValue(shader.Shader, loc, value, ShaderUniformDataType.Float);
    }

    private static void BeginReplace()
    {
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        BeginBlendMode(BlendMode.Custom);
    }

    private static void EndReplace() => EndBlendMode();

    private void EndScissor()
    {
        if (!_scissor) return;
        EndScissorMode();
        _scissor = false;
    }

    private static Rect FlipRows(Rect source, int height) =>
        new(source.X, height - source.Y - MathF.Abs(source.Height), source.Width, -source.Height);

    private static Rectangle Rl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor Rl(Color32 c) => new(c.R, c.G, c.B, c.A);

    private struct GlyphSink(RaylibRenderDevice device, RlColor tint) : IGlyphSink
    {
        private Texture2D? _page;
        private RlTexture _texture;

        public void Glyph(Texture2D page, Rect source, Rect dest)
        {
            // A line's glyphs mostly share one page: look its GPU copy up once.
            if (page != _page)
            {
                _page = page;
                _texture = device.Gpu(page).Texture;
            }
            DrawTexturePro(_texture, Rl(source), Rl(dest), NVector2.Zero, 0f, tint);
        }
    }
}
