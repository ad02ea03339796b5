using EngineCore;

namespace UiKit;

/// <summary>An engine component that shows one component of a UI package on the UI root while it is enabled; the
/// scene sets the package's resource path and the component's name.</summary>
/// <remarks>Main thread only. The view is made on first use (<see cref="Ui"/>), which also adds the package; it is
/// hidden while the component or its object is inactive and disposed with the component.</remarks>
public sealed class UIPanel : ScriptComponent
{
    private GComponent? _ui;
    private bool _failed;

    /// <summary>The package's resource path, such as "UI/LoadingScreen".</summary>
    public string PackagePath = "";

    /// <summary>The component of the package to show, such as "Main".</summary>
    public string ComponentName = "";

    /// <summary>Views of higher orders draw above those of lower ones.</summary>
    public int SortingOrder;

    /// <summary>Whether the view is made the size of the UI root when it is made.</summary>
    public bool FitScreen;

    /// <summary>The view, made on first use from the package; null when the package or component is missing (logged).</summary>
    public GComponent? Ui
    {
        get
        {
            if (_ui is { IsDisposed: false } || _failed) return _ui;
            try
            {
                var package = UIPackage.AddPackage(PackagePath);
                _ui = package.CreateObject(ComponentName) as GComponent
                    ?? throw new PackageException($"UI package {PackagePath}: the component \"{ComponentName}\" is not a component a panel can show.");
                if (FitScreen) _ui.MakeFullScreen();
                if (IsActiveAndEnabled) GRoot.Instance.ShowView(_ui, SortingOrder);
            }
            catch (Exception ex) when (ex is PackageException or ArgumentException)
            {
                _failed = true;
                EngineLog.Error($"UIPanel on {GameObject.Name}: {ex.Message}");
            }
            return _ui;
        }
    }

    public override void OnEnable()
    {
        if (Ui is { } ui) GRoot.Instance.ShowView(ui, SortingOrder);
    }

    public override void OnDisable()
    {
        if (_ui is { IsDisposed: false } ui) GRoot.Instance.HideView(ui);
    }

    public override void OnDestroy()
    {
        _ui?.Dispose();
        _ui = null;
    }
}
