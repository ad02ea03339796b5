using EngineCore;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.Network;
using UiKit;

namespace Orvex.Framework;

/// <summary>The restart's teardown of engine objects that hold the scripts' state: script components, the services'
/// waiting records, the views the scripts showed. Each is one entry's work in <see cref="ProcessStateList"/>.</summary>
/// <remarks>Main thread.</remarks>
internal static class RestartTeardown
{
    /// <summary>Asks the engine to destroy every script component of the loaded scenes, inactive ones too: the scene
    /// load would destroy them only after the Lua environment is gone, this frame's destroy step while it lives.</summary>
    internal static void DestroyScriptComponents()
    {
        foreach (var behaviour in SceneManager.FindObjectsOfType<LuaBehaviour>(includeInactive: true)) EngineCore.Object.Destroy(behaviour);
    }

    /// <summary>Drops the requests and answers queued on the host's <see cref="HttpHelper"/> and every service's
    /// waiting records: they would hand their results to Lua functions of the closed environment.</summary>
    internal static void DropQueuedScriptCallbacks()
    {
        if (FrameworkEnvironment.LiveHost is not { } host) return;
        foreach (var component in host.Components.ToArray())
        {
            switch (component)
            {
                case HttpHelper http: http.Dispose(); break;
                case IServiceActions service: service.DropActions(); break;
            }
        }
    }

    /// <summary>Disposes the views the scripts showed on the UI root, which call Lua from their handlers and bindings;
    /// the launcher's own panels go with the scene load.</summary>
    internal static void HideScriptViews()
    {
        var root = GRoot.Instance;
        root.HidePopup();
        var panels = SceneManager.FindObjectsOfType<UIPanel>(includeInactive: true)
            .Select(p => p.Ui).OfType<GObject>().ToHashSet();
        for (var i = root.NumChildren - 1; i >= 0; i--)
        {
            var view = root.GetChildAt(i);
            if (panels.Contains(view)) continue;
            root.HideView(view);
            view.Dispose();
        }
    }
}
