namespace Tickroom.RenderUtility;

/// <summary>Asks an editor's inspector to show a button for the field. Only editing tools read it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InspectorButtonAttribute(string label, string methodName) : Attribute
{
    /// <summary>The button's caption.</summary>
    public readonly string Label = label;

    /// <summary>The method that the button invokes.</summary>
    public readonly string MethodName = methodName;
}
