using EngineCore;

namespace AppKit;

/// <summary>Keeps a game object's binding context and ends it when the object is destroyed.</summary>
internal sealed class BindingContextHolder : ScriptComponent
{
    private BindingContext? _context;

    public BindingContext Context
    {
        get
        {
            if (_context is null || _context.IsDisposed) _context = new BindingContext(GameObject);
            return _context;
        }
    }

    public override void OnDestroy() => _context?.Dispose();
}
