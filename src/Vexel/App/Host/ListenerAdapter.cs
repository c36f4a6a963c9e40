using System.Text.Json;
using Vexel.Engine.Imaging;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Security;
using Vexel.Engine.Threading;
using Vexel.Model;

namespace Vexel.App.Host;

/// <summary>
/// The listener the host calls: each call arrives on a host thread, its model work runs on the main thread, and
/// the host thread waits for the result. Also answers channel requests by method name.
/// </summary>
public sealed class ListenerAdapter : IHostRequestHandler
{
    public ListenerAdapter() => Log.Info("ListenerAdapter Construction");

    /// <summary>The role text; null while the template is not loaded yet, "" when the work failed.</summary>
    public string? onCalculateLowPolyFaceJson(string ldJson, int gender, float height, float weight, string retJson) =>
        CalculateLowPolyFaceJson(ldJson, gender, height, weight, retJson).Result;

    /// <summary>True when shown; false when a wrapper is missing or fails, a picture does not decode or the load fails.</summary>
    public bool onLoadLowPolyFace(string roleJson, ITextureDataWrapper textureDataWrapper, ITextureDataWrapper postTextureDataWrapper) =>
        LoadLowPolyFace(roleJson, textureDataWrapper, postTextureDataWrapper).Result;

    public string onSaveDeform() => SaveDeform().Result;

    public bool onLoadDeform(string deformItem) => LoadDeform(deformItem).Result;

    public string onSaveAvatar() => "";

    public bool onLoadAvatar(string avatarJson) => false;

    /// <summary>Queues the busy mask and returns at once.</summary>
    public void onShowMaskUI(bool show, string info) =>
        MainThreadDispatcher.Enqueue(() => DeformUI.DeformUI.Instance?.ShowMaskUI(show, info));

    private static (string? Result, string? Error) CalculateLowPolyFaceJson(string ldJson, int gender, float height, float weight, string retJson) =>
        MainThreadCall<string?>.Run("onCalculateLowPolyFaceJson",
            () => ModelDataManager.Instance?.CalculateLowPolyFaceJson(ldJson, gender, height, weight, retJson), "");

    private static (bool Result, string? Error) LoadLowPolyFace(string roleJson, ITextureDataWrapper tex, ITextureDataWrapper post)
    {
        // Both pictures are decoded here, side by side, while the host thread would only wait: the main thread
        // then just fills and uploads the textures, so a 2048 px pair does not stall frames for tens of ms.
        DecodedImage texImage, postImage;
        try
        {
            if (tex == null || post == null) throw new ArgumentException("both texture data wrappers must be given");
            var texBytes = tex.getBytes().ToArray();
            var postBytes = post.getBytes().ToArray();
            var postDecoding = Task.Run(() => ImageCodec.Decode(postBytes));
            texImage = ImageCodec.Decode(texBytes);
            postImage = postDecoding.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // The host's own wrapper may fail too; the waiting host still gets its answer.
            Log.Error($"onLoadLowPolyFace failed: {e}");
            return (false, $"onLoadLowPolyFace failed: {e.Message}");
        }
        return MainThreadCall<bool>.Run("onLoadLowPolyFace", () =>
        {
            var manager = ModelDataManager.Instance ?? throw new InvalidOperationException("The model manager is not running.");
            var head = new Texture2D(1, 1) { Name = "HeadTexture" };
            var postTex = new Texture2D(1, 1) { Name = "PostTexture" };
            texImage.CopyTo(head);
            postImage.CopyTo(postTex);
            return manager.LoadLowPolyFace(roleJson, head, postTex);
        }, false);
    }

    private static (string Result, string? Error) SaveDeform() =>
        MainThreadCall<string>.Run("onSaveDeform",
            () => (ModelDataManager.Instance ?? throw new InvalidOperationException("The model manager is not running.")).SaveDeform(), "");

    private static (bool Result, string? Error) LoadDeform(string deformItem) =>
        MainThreadCall<bool>.Run("onLoadDeform", () =>
        {
            var manager = ModelDataManager.Instance ?? throw new InvalidOperationException("The model manager is not running.");
            manager.mCurrentDeformItem = deformItem;
            return manager.LoadDeform(deformItem);
        }, false);

    /// <summary>Carries out a channel request; params are the listener's argument names.</summary>
    public HostReply Handle(string method, JsonElement p)
    {
        switch (method)
        {
            case "onCalculateLowPolyFaceJson":
            {
                var (r, e) = CalculateLowPolyFaceJson(Text(p, "ldJson"), Int(p, "gender"), Float(p, "height"), Float(p, "weight"), Text(p, "retJson", optional: true));
                return new HostReply(r, e);
            }
            case "onLoadLowPolyFace":
            {
                var tex = new Base64TextureData(Text(p, "textureDataWrapper"), "textureDataWrapper");
                var post = new Base64TextureData(Text(p, "postTextureDataWrapper"), "postTextureDataWrapper");
                var (r, e) = LoadLowPolyFace(Text(p, "roleJson"), tex, post);
                return new HostReply(r, e);
            }
            case "onSaveDeform":
            {
                var (r, e) = SaveDeform();
                return new HostReply(r, e);
            }
            case "onLoadDeform":
            {
                var (r, e) = LoadDeform(Text(p, "deformItem", optional: true));
                return new HostReply(r, e);
            }
            case "onSaveAvatar":
                return new HostReply(onSaveAvatar());
            case "onLoadAvatar":
                return new HostReply(onLoadAvatar(Text(p, "avatarJson", optional: true)));
            case "onShowMaskUI":
                onShowMaskUI(Bool(p, "show"), Text(p, "info", optional: true));
                return new HostReply(null);
            default:
                throw new HostRequestException($"Unknown method {method}");
        }
    }

    private static JsonElement Arg(JsonElement p, string name, bool optional, out bool present)
    {
        present = p.ValueKind == JsonValueKind.Object && p.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;
        if (!present && !optional) throw new HostRequestException($"Missing argument \"{name}\".");
        return present ? p.GetProperty(name) : default;
    }

    private static string Text(JsonElement p, string name, bool optional = false)
    {
        var v = Arg(p, name, optional, out bool present);
        if (!present) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new HostRequestException($"Argument \"{name}\" must be text.");
    }

    private static int Int(JsonElement p, string name)
    {
        var v = Arg(p, name, false, out _);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new HostRequestException($"Argument \"{name}\" must be an integer.");
    }

    private static float Float(JsonElement p, string name)
    {
        var v = Arg(p, name, false, out _);
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new HostRequestException($"Argument \"{name}\" must be a number.");
    }

    private static bool Bool(JsonElement p, string name)
    {
        var v = Arg(p, name, false, out _);
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new HostRequestException($"Argument \"{name}\" must be true or false.");
    }
}

/// <summary>What the host hands over for an image: its encoded bytes.</summary>
public interface ITextureDataWrapper
{
    ReadOnlySpan<byte> getBytes();
}

/// <summary>An image handed over on the channel as Base64 text.</summary>
public sealed class Base64TextureData(string base64, string argument) : ITextureDataWrapper
{
    private readonly byte[] _bytes = Decode(base64, argument);

    public ReadOnlySpan<byte> getBytes() => _bytes;

    private static byte[] Decode(string text, string argument)
    {
        try { return Base64Text.Decode(text); }
        catch (Base64FormatException e) { throw new HostRequestException($"Argument \"{argument}\" is not Base64: {e.Message}"); }
    }
}

/// <summary>A request line that cannot be carried out as it stands (unknown method, missing or mistyped argument).</summary>
public sealed class HostRequestException(string message) : Exception(message);
