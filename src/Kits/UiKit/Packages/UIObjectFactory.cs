namespace UiKit;

/// <summary>Makes the UI objects packages describe; the system can install a loader extension so that every loader
/// the toolkit makes from then on is of its class.</summary>
/// <remarks>Main thread only. <see cref="Clear"/> goes back to the toolkit's own classes.</remarks>
public static class UIObjectFactory
{
    private static Func<GLoader>? s_loaderCreator;

    /// <summary>The class every new loader is made of, when an extension is installed.</summary>
    public static Type? LoaderExtension { get; private set; }

    /// <summary>Makes every new loader of <paramref name="type"/>: a <see cref="GLoader"/> class with a public
    /// constructor taking nothing.</summary>
    public static void SetLoaderExtension(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(GLoader).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"The loader extension {type.FullName} must be a concrete class derived from {nameof(GLoader)}.", nameof(type));
        var ctor = type.GetConstructor(Type.EmptyTypes)
            ?? throw new ArgumentException($"The loader extension {type.FullName} needs a public constructor without parameters.", nameof(type));
        LoaderExtension = type;
        s_loaderCreator = () => (GLoader)ctor.Invoke(null);
    }

    /// <summary>Makes every new loader with <paramref name="creator"/>.</summary>
    public static void SetLoaderExtension(Func<GLoader> creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        s_loaderCreator = creator;
        LoaderExtension = null;
    }

    /// <summary>Drops the loader extension: loaders are the toolkit's own again.</summary>
    public static void Clear()
    {
        s_loaderCreator = null;
        LoaderExtension = null;
    }

    /// <summary>Makes an empty object of a kind (a loader of the installed extension's class).</summary>
    public static GObject NewObject(ObjectType type) => type switch
    {
        ObjectType.Component => new GComponent(),
        ObjectType.Button => new GButton(),
        ObjectType.Graph => new GGraph(),
        ObjectType.Image => new GImage(),
        ObjectType.Text => new GTextField(),
        ObjectType.Input => new GTextInput(),
        ObjectType.ProgressBar => new GProgressBar(),
        ObjectType.Slider => new GSlider(),
        ObjectType.ComboBox => new GComboBox(),
        ObjectType.List => new GList(),
        ObjectType.Loader => s_loaderCreator?.Invoke() ?? new GLoader(),
        ObjectType.Loader3D => new GLoader3D(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a kind of UI object."),
    };
}
