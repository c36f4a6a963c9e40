namespace Vexel.App.Host;

/// <summary>Place of an iOS host's bridge; no iOS host exists, so it has no operations. Scene singleton.</summary>
public sealed class IOSNativeInterface : SceneSingleton<IOSNativeInterface>;
