namespace LuaKit;

public sealed partial class LuaEnv
{
    /// <summary>The number of Lua coroutines waiting for a C# task to finish.</summary>
    public int PendingAwaits => 0;

    private void ResumeAwaiters()
    {
    }

    private void DisposeAwaiters()
    {
    }
}
