namespace UiKit;

/// <summary>Makes objects from checked package definitions: the component a child is made from first, then the
/// child's own size, children, controllers, properties, place, relations and gears.</summary>
internal static class PackageBuilder
{
    public static GObject Build(NodeDef def)
    {
        var obj = def.Src is { } src ? Build(src) : UIObjectFactory.NewObject(def.Kind.Type);
        Configure(obj, def);
        return obj;
    }

    private static void Configure(GObject obj, NodeDef def)
    {
        if (!string.IsNullOrEmpty(def.Name)) obj.Name = def.Name;
        // A text given a size keeps it unless the package asks otherwise.
        if (obj is GTextField text && def.Size is not null && !def.SetsAutoSize) text.AutoSize = AutoSizeType.None;
        if (def.Size is { } size) obj.SetSize(size.X, size.Y);
        var built = new List<(NodeDef, GObject)>(def.Children.Count);
        if (obj is GComponent com)
        {
            foreach (var c in def.Controllers) com.AddController(new Controller(c.Name, c.Pages));
            foreach (var childDef in def.Children)
            {
                var child = Build(childDef);
                com.AddChild(child);
                built.Add((childDef, child));
            }
        }
        foreach (var prop in def.Props) prop.Kind.Apply(obj, prop.Value);
        if (obj is GButton button) button.EnsureTitle();
        if (def.Pivot is { } pivot) obj.SetPivot(pivot.X, pivot.Y);
        if (def.Position is { } position) obj.SetPosition(position.X, position.Y);
        if (def.Scale is { } scale) obj.SetScale(scale.X, scale.Y);
        if (def.Alpha is { } alpha) obj.Alpha = alpha;
        if (def.Visible is { } visible) obj.Visible = visible;
        if (def.Touchable is { } touchable) obj.Touchable = touchable;
        foreach (var r in def.Relations) obj.AddRelation(r);
        if (obj is not GComponent owner) return;
        foreach (var (childDef, child) in built)
        {
            foreach (var g in childDef.Gears)
            {
                var gear = new Gear(child, owner.GetController(g.Controller)!, g.Visible, g.Positions, g.Tween);
                (child.Gears ??= []).Add(gear);
            }
        }
        foreach (var c in def.Controllers)
        {
            var controller = owner.GetController(c.Name)!;
            if (c.Selected is { } page) controller.SelectNow(controller.GetPageIndex(page));
            owner.ApplyController(controller, animate: false);
        }
        // Gears on children this definition added that follow controllers of the component it is made from.
        foreach (var inherited in owner.Controllers.Where(c => def.Controllers.All(d => d.Name != c.Name)))
            foreach (var (childDef, child) in built)
                if (childDef.Gears.Any(g => g.Controller == inherited.Name))
                    foreach (var gear in child.Gears!.Where(x => x.Controller == inherited)) gear.Apply(animate: false);
    }
}
