namespace UiKit;

/// <summary>The kinds of UI object a package names (as "type" or a component's "extends") and the factory makes.</summary>
public enum ObjectType
{
    Component,
    Button,
    Graph,
    Image,
    Text,
    Input,
    ProgressBar,
    Slider,
    ComboBox,
    List,
    Loader,
    Loader3D,
}
