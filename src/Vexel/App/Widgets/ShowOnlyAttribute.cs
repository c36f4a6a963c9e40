namespace Vexel.App.Widgets;

/// <summary>Marks a field the settings inspector shows read-only; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ShowOnlyAttribute : Attribute;
