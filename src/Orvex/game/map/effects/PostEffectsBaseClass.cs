using EngineCore;

/// <summary>Base of the camera image effects: turns itself off on devices without image effects and makes the
/// effect's material from its shader.</summary>
/// <remarks>Main thread only. Belongs on an object with a camera.</remarks>
public class PostEffectsBaseClass : ScriptComponent
{
    /// <summary>Checks the device once before the first frame.</summary>
    public override void Start() => CheckResources();

    /// <summary>Disables the effect when the device cannot run it.</summary>
    protected void CheckResources()
    {
        if (!checkSupport()) NotSupported();
    }

    /// <summary>Whether the device runs image effects; warns in the engine log when it does not.</summary>
    protected bool checkSupport()
    {
        if (SystemInfo.SupportsImageEffects) return true;
        EngineLog.Warning("Not support image or texture");
        return false;
    }

    /// <summary>Turns the effect off.</summary>
    protected void NotSupported() => Enabled = false;

    /// <summary>The material to draw <paramref name="shader"/> with: none for a missing or unsupported shader,
    /// <paramref name="material"/> while it is alive and uses that shader, else a new one that is never saved.</summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material) => MaterialFor(shader, material);

    /// <summary>The rule of <see cref="CheckShaderAndCreateMaterial"/>, shared with the map snapshot.</summary>
    internal static Material? MaterialFor(Shader? shader, Material? material)
    {
        if (!IsAlive(shader) || !shader!.IsSupported) return null;
        if (IsAlive(material) && material!.Shader == shader) return material;
        return new Material(shader) { HideFlags = HideFlags.DontSave };
    }
}
