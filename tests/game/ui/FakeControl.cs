/*
 * Stands in for a UI control without implementing the interface member by member. Create has
 * DispatchProxy generate an IGSUIControl whose calls all arrive in Invoke, and Behind casts such a
 * control back to reach its recorded state. The generated type derives from FakeControl, so the
 * class must not be sealed.
 */
using System.Reflection;

namespace Tickroom.Game.Tests;

/// <summary>Answers the calls that the registry and its objects may make on a control, and refuses the rest.</summary>
internal class FakeControl : DispatchProxy
{
    private string _typeName = "";

    public string Name { get; private set; } = "";

    public bool Active { get; private set; }

    public int TimesDestroyed { get; private set; }

    private List<FakeControl> Children { get; } = [];

    public static IGSUIControl Create(string typeName, string name = "")
    {
        IGSUIControl control = Create<IGSUIControl, FakeControl>();
        (Behind(control)._typeName, Behind(control).Name) = (typeName, name);
        return control;
    }

    /// <summary>
    /// A null control passes through the cast as null and fails only when the caller uses the
    /// result.
    /// </summary>
    public static FakeControl Behind(IGSUIControl? control) => (FakeControl)control!;

    /// <summary>The tree from here down: "root(Layer_0(menu) Layer_1)".</summary>
    public override string ToString() => Children.Count == 0 ? Name : $"{Name}({string.Join(' ', Children)})";

    /// <summary>
    /// Child arguments match because each fake control is itself a FakeControl. A null child
    /// matches no arm and throws.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => (targetMethod?.Name, args) switch
    {
        ("get_Name", _) => Name,
        ("get_TypeName", _) => _typeName,
        ("Init", [string name]) => Name = name,
        ("SetActive", [bool active]) => Active = active,
        ("Destroy", _) => ++TimesDestroyed,
        ("AddChild", [FakeControl child]) => AddChild(child),
        ("RemoveChild", [FakeControl child]) => Children.Remove(child),
        _ => throw new NotSupportedException(targetMethod?.Name),
    };

    private FakeControl AddChild(FakeControl child)
    {
        Children.Add(child);
        return child;
    }
}
