using EngineCore;
using EngineCore.Scripting;

namespace Orvex.Quz305.Extensions;

/// <summary>Timeline play, pause and stop listeners for scripts; called as static functions of this class.</summary>
/// <remarks>Listeners cannot be removed; they go with their director.</remarks>
[LuaStaticOnly]
public static class PlayableDirectorExtension
{
    /// <summary>Calls <paramref name="listener"/> with the director whenever it starts or resumes playing.</summary>
    public static void AddPlayedListener(this PlayableDirector director, Action<PlayableDirector> listener)
    {
        ArgumentNullException.ThrowIfNull(director);
        director.Played += listener;
    }

    /// <summary>Calls <paramref name="listener"/> with the director whenever it is paused.</summary>
    public static void AddPausedListener(this PlayableDirector director, Action<PlayableDirector> listener)
    {
        ArgumentNullException.ThrowIfNull(director);
        director.Paused += listener;
    }

    /// <summary>Calls <paramref name="listener"/> with the director whenever it stops.</summary>
    public static void AddStoppedListener(this PlayableDirector director, Action<PlayableDirector> listener)
    {
        ArgumentNullException.ThrowIfNull(director);
        director.Stopped += listener;
    }
}
