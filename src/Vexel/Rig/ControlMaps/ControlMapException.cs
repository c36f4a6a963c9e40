namespace Vexel.Rig.ControlMaps;

/// <summary>A control map that cannot be bound to the panel (missing toggle, shared slider, repeated names).</summary>
public sealed class ControlMapException(string message) : Exception(message);
