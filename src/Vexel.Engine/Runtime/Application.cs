namespace Vexel.Engine.Runtime;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android }

/// <summary>Process-wide settings and folders. Main thread unless noted.</summary>
public static class Application
{
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;

    /// <summary>Frames per second the window loop aims for; -1 lets the backend choose.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Asks the platform to keep the screen from sleeping.</summary>
    public static bool KeepScreenAwake { get; set; }

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;

    /// <summary>
    /// Where the program keeps files across runs: VEXEL_DATA_DIR when set, else the user's data folder + "/Vexel".
    /// Created on first use. Thread-safe to read.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var p = _persistentDataPath ??= Environment.GetEnvironmentVariable("VEXEL_DATA_DIR") is { Length: > 0 } env
                ? env
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vexel");
            Directory.CreateDirectory(p);
            return p;
        }
        set => _persistentDataPath = value;
    }

    /// <summary>Read-only files shipped beside the program ("StreamingAssets" next to the executable).</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streamingAssetsPath = value;
    }

    /// <summary>True while a player runs frames.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>Raised when something asks the program to end; the window loop closes after the frame.</summary>
    public static event Action? QuitRequested;

    public static bool IsQuitting { get; private set; }

    public static void Quit()
    {
        IsQuitting = true;
        QuitRequested?.Invoke();
    }

    internal static void ResetForTests()
    {
        IsQuitting = false;
        QuitRequested = null;
        TargetFrameRate = -1;
        KeepScreenAwake = false;
    }
}

/// <summary>Size of the drawing surface in pixels, kept current by the window backend.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 800;

    /// <summary>Pixels per logical point (2 on a HiDPI screen).</summary>
    public static float Scale { get; set; } = 1f;

    public static float Dpi => 96f * Scale;
}
