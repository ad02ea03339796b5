using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>Gives a scene object of the map editor a unique text id and keeps it unique when objects are created or
/// duplicated in the editor.</summary>
/// <remarks>The editor calls <see cref="OnValidate"/> when the component is loaded or changed. Main thread.</remarks>
[LuaNoBinding]
public class UUID : ScriptComponent
{
    [Stored]
    private int _instanceID;

    [Stored]
    private string? _uid;

    [Stored]
    private bool _custom;

    /// <summary>The object's id.</summary>
    public string? UID => _uid;

    /// <summary>Whether the id was set by hand, so it is never replaced.</summary>
    public bool Custom => _custom;

    /// <summary>Sets the id by hand; it is kept from now on.</summary>
    public void SetCustomUid(string aValue)
    {
        _uid = aValue;
        _custom = true;
    }

    /// <summary>Gives the object a new id (32 lower-case hexadecimal digits) unless its id is custom, or is set and
    /// held by no other object.</summary>
    public void Generate()
    {
        if (_custom) return;
        if (!string.IsNullOrEmpty(_uid) && !IsExists(this)) return;
        _uid = Guid.NewGuid().ToString("N");
        _custom = false;
    }

    /// <summary>Whether another id component in the loaded scenes, inactive objects included, holds the same id.</summary>
    /// <remarks>Scans every scene on each call; it runs in the editor only, per validation.</remarks>
    public static bool IsExists(UUID uuid)
    {
        ArgumentNullException.ThrowIfNull(uuid);
        foreach (var other in SceneManager.FindObjectsOfType<UUID>(includeInactive: true))
        {
            if (other != uuid && string.Equals(other._uid, uuid._uid, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The editor's validation step: keeps the component out of built games and, after a change of instance
    /// id (a new or duplicated component), makes the id unique.</summary>
    public void OnValidate()
    {
        if (HideFlags != HideFlags.DontSaveInBuild) HideFlags = HideFlags.DontSaveInBuild;
        if (_instanceID == InstanceId) return;
        var old = _instanceID;
        _instanceID = InstanceId;
        // The running editor gives objects it makes (duplicates among them) negative ids.
        if (old == 0 || InstanceId < 0) Generate();
    }

    private void OnCreate() => Generate();

    private void OnDuplicate() => Generate();
}
