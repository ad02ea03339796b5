using EngineCore;

namespace UiKit;

/// <summary>The kinds of object by their names in package files, with the properties each takes.</summary>
internal static class ObjectTypes
{
    public sealed record Kind(string Name, ObjectType Type, PropTable Props, bool HoldsChildren);

    [ProcessConstant("a fixed table of object kinds")]
    private static readonly Dictionary<string, Kind> s_kinds = new(StringComparer.Ordinal);

    static ObjectTypes()
    {
        var component = new PropTable()
            .Colour<GComponent>("background", (o, v) => o.BackgroundColor = v)
            .Colour<GComponent>("line", (o, v) => o.LineColor = v)
            .Number<GComponent>("lineSize", (o, v) => o.LineSize = v)
            .Number<GComponent>("radius", (o, v) => o.CornerRadius = v)
            .Colour<GComponent>("shadow", (o, v) => o.ShadowColor = v)
            .Number<GComponent>("shadowDrop", (o, v) => o.ShadowDrop = v)
            .Flag<GComponent>("opaque", (o, v) => o.Opaque = v)
            .Flag<GComponent>("clip", (o, v) => o.Clip = v);
        Register("component", ObjectType.Component, component, true);

        Register("button", ObjectType.Button, new PropTable(component)
            .Choice<GButton, ButtonMode>("mode", (o, v) => o.Mode = v)
            .Choice<GButton, ButtonLook>("look", (o, v) => o.Look = v)
            .Colour<GButton>("fill", (o, v) => o.FillColor = v)
            .Colour<GButton>("over", (o, v) => o.OverColor = v)
            .Colour<GButton>("down", (o, v) => o.DownColor = v)
            .Colour<GButton>("selectedFill", (o, v) => o.SelectedColor = v)
            .Colour<GButton>("titleColor", (o, v) => o.TitleColor = v)
            .Colour<GButton>("selectedTitleColor", (o, v) => o.SelectedTitleColor = v)
            .Number<GButton>("titleSize", (o, v) => o.TitleFontSize = v)
            .FontRef<GButton>("titleFont", (o, v) => o.TitleFont = v)
            .Text<GButton>("title", (o, v) => o.Title = v)
            .Flag<GButton>("selected", (o, v) => o.Selected = v), true);

        Register("graph", ObjectType.Graph, new PropTable()
            .Colour<GGraph>("fill", (o, v) => o.FillColor = v)
            .Colour<GGraph>("line", (o, v) => o.LineColor = v)
            .Number<GGraph>("lineSize", (o, v) => o.LineSize = v)
            .Number<GGraph>("radius", (o, v) => o.CornerRadius = v)
            .Colour<GGraph>("shadow", (o, v) => o.ShadowColor = v)
            .Number<GGraph>("shadowDrop", (o, v) => o.ShadowDrop = v), false);

        Register("image", ObjectType.Image, new PropTable()
            .ImageRef<GImage>("image", (o, v) => o.Texture = v)
            .Colour<GImage>("color", (o, v) => o.Color = v), false);

        Register("text", ObjectType.Text, new PropTable()
            .FontRef<GTextField>("font", (o, v) => o.Font = v)
            .Number<GTextField>("fontSize", (o, v) => o.FontSize = v)
            .Colour<GTextField>("color", (o, v) => o.TextColor = v)
            .Choice<GTextField, AlignType>("align", (o, v) => o.Align = v)
            .Choice<GTextField, VertAlignType>("valign", (o, v) => o.VerticalAlign = v)
            .Choice<GTextField, AutoSizeType>("autoSize", (o, v) => o.AutoSize = v)
            .Flag<GTextField>("singleLine", (o, v) => o.SingleLine = v)
            .Flag<GTextField>("markup", (o, v) => o.Markup = v)
            .Number<GTextField>("lineGap", (o, v) => o.LineGap = v)
            .Colour<GTextField>("shadow", (o, v) => o.ShadowColor = v)
            .Vector<GTextField>("shadowOffset", (o, v) => o.ShadowOffset = v)
            .Text<GTextField>("text", (o, v) => o.Text = v), false);

        Register("input", ObjectType.Input, new PropTable()
            .FontRef<GTextInput>("font", (o, v) => o.Font = v)
            .Number<GTextInput>("fontSize", (o, v) => o.FontSize = v)
            .Colour<GTextInput>("color", (o, v) => o.TextColor = v)
            .Colour<GTextInput>("promptColor", (o, v) => o.PromptColor = v)
            .Colour<GTextInput>("fill", (o, v) => o.FillColor = v)
            .Colour<GTextInput>("line", (o, v) => o.LineColor = v)
            .Colour<GTextInput>("focusLine", (o, v) => o.FocusLineColor = v)
            .Number<GTextInput>("lineSize", (o, v) => o.LineSize = v)
            .Number<GTextInput>("radius", (o, v) => o.CornerRadius = v)
            .Number<GTextInput>("padding", (o, v) => o.Padding = v)
            .Integer<GTextInput>("maxLength", (o, v) => o.MaxLength = v)
            .Flag<GTextInput>("editable", (o, v) => o.Editable = v)
            .Text<GTextInput>("prompt", (o, v) => o.PromptText = v)
            .Text<GTextInput>("text", (o, v) => o.Text = v), false);

        var progress = new PropTable()
            .Number<GProgressBar>("min", (o, v) => o.Min = v)
            .Number<GProgressBar>("max", (o, v) => o.Max = v)
            .Number<GProgressBar>("value", (o, v) => o.Value = v)
            .Colour<GProgressBar>("track", (o, v) => o.TrackColor = v)
            .Colour<GProgressBar>("bar", (o, v) => o.BarColor = v)
            .Colour<GProgressBar>("line", (o, v) => o.LineColor = v)
            .Number<GProgressBar>("lineSize", (o, v) => o.LineSize = v)
            .Number<GProgressBar>("radius", (o, v) => o.CornerRadius = v)
            .Number<GProgressBar>("inset", (o, v) => o.Inset = v);
        Register("progress", ObjectType.ProgressBar, progress, false);
        Register("slider", ObjectType.Slider, new PropTable(progress)
            .Colour<GSlider>("grip", (o, v) => o.GripColor = v)
            .Flag<GSlider>("canDrag", (o, v) => o.CanDrag = v)
            .Flag<GSlider>("wholeNumbers", (o, v) => o.WholeNumbers = v), false);

        Register("combo", ObjectType.ComboBox, new PropTable(component)
            .FontRef<GComboBox>("font", (o, v) => o.Font = v)
            .Number<GComboBox>("fontSize", (o, v) => o.FontSize = v)
            .Colour<GComboBox>("color", (o, v) => o.TextColor = v)
            .Colour<GComboBox>("popupFill", (o, v) => o.PopupColor = v)
            .Colour<GComboBox>("highlight", (o, v) => o.HighlightColor = v)
            .Colour<GComboBox>("hover", (o, v) => o.HoverColor = v)
            .Integer<GComboBox>("visibleItems", (o, v) => o.VisibleItemCount = v)
            .Texts<GComboBox>("items", (o, v) => o.Items = v)
            .Texts<GComboBox>("values", (o, v) => o.Values = v)
            .Integer<GComboBox>("selectedIndex", (o, v) => o.SelectedIndex = v), false);

        Register("list", ObjectType.List, new PropTable(component)
            .Choice<GList, ListLayoutType>("layout", (o, v) => o.Layout = v)
            .Integer<GList>("columns", (o, v) => o.Columns = v)
            .Number<GList>("lineGap", (o, v) => o.LineGap = v)
            .Number<GList>("columnGap", (o, v) => o.ColumnGap = v)
            .Choice<GList, ListSelectionMode>("selectionMode", (o, v) => o.SelectionMode = v)
            .ComponentRef<GList>("defaultItem", (o, v) => o.DefaultItem = v)
            .Texts<GList>("items", (o, v) => o.SetItems(v))
            .Integer<GList>("selectedIndex", (o, v) => o.SelectedIndex = v), false);

        Register("loader", ObjectType.Loader, new PropTable()
            .Choice<GLoader, LoaderFillType>("fill", (o, v) => o.Fill = v)
            .Choice<GLoader, AlignType>("align", (o, v) => o.Align = v)
            .Choice<GLoader, VertAlignType>("valign", (o, v) => o.VerticalAlign = v)
            .Colour<GLoader>("color", (o, v) => o.Color = v)
            .Text<GLoader>("url", (o, v) => o.Url = v), false);

        Register("loader3d", ObjectType.Loader3D, new PropTable()
            .Flag<GLoader3D>("loop", (o, v) => o.Loop = v)
            .Text<GLoader3D>("animation", (o, v) => o.Animation = v), false);
    }

    public static IEnumerable<string> Names => s_kinds.Keys;

    public static Kind? Find(string name) => s_kinds.GetValueOrDefault(name);

    private static void Register(string name, ObjectType type, PropTable props, bool holdsChildren) =>
        s_kinds[name] = new Kind(name, type, props, holdsChildren);
}
