namespace Vexel.App;

/// <summary>The static state of every <see cref="SceneSingleton{T}"/> type in use, so a fresh world can start clean.</summary>
public static class SceneSingletons
{
    private static readonly List<Action> Resets = [];

    internal static void Track(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Forgets every stored instance and quitting flag. For tests, after the world was reset.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var reset in all) reset();
    }
}
