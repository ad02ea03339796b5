using EngineCore;

namespace AppKit;

/// <summary>The data-binding context of one game object: its data context (the source of its bindings) and the
/// bindings built for it.</summary>
/// <remarks>Main thread only. Bindings are refreshed once per frame in the kit pump while the object is active, and
/// at once when they are built or the data context changes; values are compared with Equals, so any source works
/// (plain objects, dictionaries, Lua tables) without change notifications. The context ends with its object.</remarks>
public sealed class BindingContext : IDisposable
{
    /// <summary>Where binding refreshes run among the kit pumps: after the executor and the tweens.</summary>
    public const int PumpOrder = 350;

    private static readonly ILog s_log = LogManager.GetLogger("BindingContext");
    private readonly List<DataBinding> _bindings = [];
    private object? _dataContext;

    internal BindingContext(GameObject owner)
    {
        Owner = owner;
        BindingPump.Add(this);
    }

    /// <summary>The game object this context belongs to.</summary>
    public GameObject Owner { get; }

    /// <summary>The object that source paths start from; setting it refreshes every binding.</summary>
    public object? DataContext
    {
        get => _dataContext;
        set
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            _dataContext = value;
            Refresh();
        }
    }

    /// <summary>How many bindings the context holds.</summary>
    public int Count => _bindings.Count;

    /// <summary>Whether the context has ended.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The context of a game object, made on first use.</summary>
    public static BindingContext For(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!EngineCore.Object.IsAlive(owner)) throw new InvalidOperationException($"The object {owner.Name} is destroyed; it has no binding context.");
        var holder = owner.GetComponent<BindingContextHolder>() ?? owner.AddComponent<BindingContextHolder>();
        return holder.Context;
    }

    /// <summary>Brings every binding up to date now.</summary>
    public void Refresh()
    {
        foreach (var binding in _bindings.ToArray()) Refresh(binding);
    }

    /// <summary>Removes every binding; targets keep their last values.</summary>
    public void Clear() => _bindings.Clear();

    /// <summary>Ends the context: its bindings stop.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _bindings.Clear();
        BindingPump.Remove(this);
    }

    internal void Add(IReadOnlyList<DataBinding> bindings)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _bindings.AddRange(bindings);
        foreach (var binding in bindings) Refresh(binding);
    }

    private void Refresh(DataBinding binding)
    {
        if (binding.Target is EngineCore.Object o && !EngineCore.Object.IsAlive(o)) return;
        try
        {
            binding.Refresh(_dataContext);
            binding.Reported = false;
        }
        catch (Exception ex)
        {
            if (binding.Reported) return;
            binding.Reported = true;
            s_log.Error($"Binding {binding.Describe()} <- {binding.SourceText} on {Owner.Name} failed: {ex.Message}", ex);
        }
    }
}
