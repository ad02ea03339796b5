namespace AppKit;

/// <summary>A group of bindings described one by one and added to a binding context together by <see cref="Build"/>.</summary>
/// <remarks>Main thread only. Build checks every binding first (target members exist, sources are set) and adds none
/// when one is wrong; bindings described after a Build are added by the next one.</remarks>
public class BindingSet
{
    private readonly List<BindingBuilder> _pending = [];

    /// <summary>Makes a set that builds into <paramref name="context"/>.</summary>
    public BindingSet(BindingContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
    }

    /// <summary>The context the bindings go to.</summary>
    public BindingContext Context { get; }

    /// <summary>Starts a binding of one target object.</summary>
    public BindingBuilder Bind(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var builder = new BindingBuilder(target);
        _pending.Add(builder);
        return builder;
    }

    /// <summary>Adds the described bindings to the context and brings them up to date.</summary>
    public void Build()
    {
        var bindings = _pending.Select(b => b.Create()).ToArray();
        _pending.Clear();
        Context.Add(bindings);
    }
}
