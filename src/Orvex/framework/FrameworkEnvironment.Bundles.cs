using System.Collections;
using BundleKit;
using EngineCore;

namespace Orvex.Framework;

public partial class FrameworkEnvironment
{
    /// <summary>The name of the bundle that holds the game's Lua code.</summary>
    public const string LuaCodeBundleName = "lua_scripts";

    /// <summary>The loaded code bundle; null until <see cref="LoadCodeBundle"/> succeeds.</summary>
    internal static IBundle? luaCodeBundle;

    /// <summary>The bundle environment's path parser: which bundle holds an asset path.</summary>
    public IPathInfoParser? pathInfoParser;

    /// <summary>The bundle environment's loader builder.</summary>
    public ILoaderBuilder? builder;

    /// <summary>The bundle environment's bundle manager.</summary>
    public BundleManager? manager;

    /// <summary>The bundle environment's resource facade, through which the scripts load content.</summary>
    public IResources? resources;

    /// <summary>Step routine: loads the code bundle through <see cref="resources"/>, then calls <paramref name="onFinish"/>;
    /// a failed load is logged and ends the routine without the call.</summary>
    /// <exception cref="InvalidOperationException">The bundle environment has not been built.</exception>
    public IEnumerator LoadCodeBundle(Action? onFinish = null)
    {
        logger.Debug(Dashes + " LoadCodeBundle " + Dashes);
        var facade = resources ?? throw new InvalidOperationException(
            "LoadCodeBundle: the bundle environment has not been built; call InitBundleEnvironment first.");
        var load = facade.LoadBundle(LuaCodeBundleName);
        while (!load.IsDone) yield return null;
        if (load.Exception is { } error)
        {
            logger.ErrorFormat("Load Code Error:{0}", error.Message);
            yield break;
        }
        luaCodeBundle = load.Result;
        onFinish?.Invoke();
    }

    /// <summary>Step routine kept for the scripts: waits for the end of the current frame and ends without calling
    /// <paramref name="onFinish"/>.</summary>
    public IEnumerator CheckUpdate(Action? onFinish = null)
    {
        yield return WaitForEndOfFrame.Instance;
    }
}
