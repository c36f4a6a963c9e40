using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.App.Host;

/// <summary>
/// The view's side of the native host. On the desktop the host is whoever connects to the host channel;
/// host commands become events on it. Without a channel, host calls do nothing.
/// </summary>
public sealed class AndroidNativeInterface : Behaviour
{
    /// <summary>Where and with which token the channel listens; set by the program before the scene starts.</summary>
    public static HostChannelOptions? ChannelOptions { get; set; }

    public static AndroidNativeInterface? Instance { get; private set; }

    /// <summary>The host object: the open channel, or null when the view runs without a host.</summary>
    internal static HostChannel? androidPlugin;

    /// <summary>The listener handed to the host.</summary>
    internal static IHostRequestHandler? listenerAdapter;

    protected override void Awake()
    {
        Instance = this;
        try
        {
            if (ChannelOptions is not { } options) return;
            listenerAdapter = new ListenerAdapter();
            androidPlugin?.Dispose();
            androidPlugin = new HostChannel(HostEndpoint.Parse(options.Address), options.Token, listenerAdapter, options.AllowRemote);
        }
        catch (Exception e)
        {
            Log.Error("AndroidNativeInterface Init Failed");
            Log.Error(e.Message);
            androidPlugin = null;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Calls a host method: on the desktop, sends it to every connected host as an event. "InitComplete" is also
    /// replayed to hosts that connect later. Does nothing without a host.
    /// </summary>
    public void CallJavaFunc(string funcName, params object?[] args)
    {
        androidPlugin?.SendEvent(funcName, args, replayToLateHosts: funcName == "InitComplete");
    }

    /// <summary>
    /// Calls a host method whose result the caller wants as <typeparamref name="T"/>. Host commands on the desktop
    /// channel are one-way events, so the command is sent like <see cref="CallJavaFunc(string, object?[])"/> and the
    /// result is always the default of <typeparamref name="T"/>, as without a host.
    /// </summary>
    public T? CallJavaFunc<T>(string funcName, params object?[] args)
    {
        CallJavaFunc(funcName, args);
        return default;
    }

    /// <summary>Closes the channel; for shutdown and tests.</summary>
    public static void CloseChannel()
    {
        androidPlugin?.Dispose();
        androidPlugin = null;
        listenerAdapter = null;
    }
}

/// <summary>The host channel's start-up values (from --host-listen, --host-token and the remote-host setting).</summary>
public sealed record HostChannelOptions(string Address, string Token, bool AllowRemote = false);
