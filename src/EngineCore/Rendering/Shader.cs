namespace EngineCore;

/// <summary>A pixel program for materials: GLSL for the window, optionally a CPU form for headless runs, and the
/// default values of its named float parameters.</summary>
/// <remarks>Main thread only. Built-in shaders: "Sprites/Default" (plain texture times tint) and
/// <see cref="ImageTuneShader.Name"/> (brightness, saturation, contrast).</remarks>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _defaults;

    private Shader(string name, string? fragmentSource, ICpuShader? cpu, IReadOnlyDictionary<string, float>? defaults)
    {
        Name = name;
        FragmentSource = fragmentSource;
        Cpu = cpu;
        _defaults = defaults is null ? [] : new Dictionary<string, float>(defaults, StringComparer.Ordinal);
        HideFlags = HideFlags.DontSave;
    }

    /// <summary>The GLSL 330 fragment program (inputs fragTexCoord, fragColor, texture0; output finalColor); null draws plainly.</summary>
    public string? FragmentSource { get; }

    /// <summary>The CPU form used where there is no GPU; null when the shader has none.</summary>
    public ICpuShader? Cpu { get; }

    /// <summary>The float parameters the shader declares, with their defaults.</summary>
    public IReadOnlyDictionary<string, float> FloatDefaults => _defaults;

    /// <summary>Whether materials of this shader draw on the current device (compiled on the GPU, or a CPU form headless).</summary>
    public bool IsSupported => !IsDestroyed && RenderDevices.Current.IsShaderSupported(this);

    /// <summary>The device's compiled program, when it made one.</summary>
    internal IRenderDevice? Device;

    /// <summary>The device's handle of the compiled program; -1 when compiling failed.</summary>
    internal int DeviceId;

    /// <summary>A shader by name: a built-in one or one made by <see cref="Create"/>; null when there is none.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureBuiltins();
        return s_byName.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;
    }

    /// <summary>Makes (or replaces) a named shader from GLSL, an optional CPU form and its float parameters' defaults.</summary>
    public static Shader Create(string name, string? fragmentSource, ICpuShader? cpu = null, IReadOnlyDictionary<string, float>? floatDefaults = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        EnsureBuiltins();
        var shader = new Shader(name, fragmentSource, cpu, floatDefaults);
        s_byName[name] = shader;
        return shader;
    }

    private static void EnsureBuiltins()
    {
        if (s_byName.Count > 0) return;
        s_byName["Sprites/Default"] = new Shader("Sprites/Default", null, PlainCpuShader.Instance, null);
        s_byName[ImageTuneShader.Name] = new Shader(ImageTuneShader.Name, ImageTuneShader.Glsl, new ImageTuneShader(), ImageTuneShader.Defaults);
    }

    private sealed class PlainCpuShader : ICpuShader
    {
        public static readonly PlainCpuShader Instance = new();

        public void Run(ReadOnlySpan<Color32> source, Span<Color32> destination, Material material) => source.CopyTo(destination);
    }

    private protected override void OnDestroying()
    {
        if (Device is { IsDisposed: false } device && device is IShaderHost host) host.ReleaseShader(this);
        Device = null;
    }

    /// <summary>Forgets every shader, whose programs belong to the device that compiled them.</summary>
    internal static void ResetProcessState() => s_byName.Clear();
}
