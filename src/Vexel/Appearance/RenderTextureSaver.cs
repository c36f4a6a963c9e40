using System.Collections;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Appearance;

/// <summary>
/// One-frame capture of the camera on the same object into a CPU texture. Each capture destroys the previous
/// one, so callers copy what they keep (<see cref="TextureExt.ToTexture2D"/>). Main thread.
/// </summary>
public sealed class RenderTextureSaver : Behaviour
{
    /// <summary>Capture at the screen's size rather than <see cref="_Width"/> x <see cref="_Height"/>.</summary>
    public bool _UseScreenSize = true;
    public int _Width = 1024;
    public int _Height = 1024;

    [NonCopied] public Camera? _Camera;
    [NonCopied] public RenderTexture? _RenderTexture;
    [NonCopied] public Texture2D? _Texture;

    protected override void Awake()
    {
        _Camera = GetComponent<Camera>();
        int w = _UseScreenSize ? Screen.Width : _Width;
        int h = _UseScreenSize ? Screen.Height : _Height;
        _RenderTexture = new RenderTexture(Math.Max(1, w), Math.Max(1, h), 32, RenderTextureFormat.ARGB32) { Name = Name + " Capture" };
    }

    protected override void OnDestroy()
    {
        if (_Camera && _Camera!.TargetTexture == _RenderTexture) _Camera.TargetTexture = null;
        DestroyImmediate(_RenderTexture);
        DestroyImmediate(_Texture);
    }

    /// <summary>The texture of the last capture, or null.</summary>
    public Texture2D? GetTexture() => _Texture;

    /// <summary>
    /// A routine: the camera renders one frame into the render texture, which is then read back into a new texture
    /// of <paramref name="format"/>. Finishes at the end of the frame after the read-back.
    /// </summary>
    public IEnumerator TakePhoto(TextureFormat format)
    {
        var rt = _RenderTexture!;
        rt.Release();
        // A camera kept off between captures (it would draw to the screen) draws for this one frame.
        bool switchedOn = _Camera && !_Camera!.Enabled;
        if (_Camera)
        {
            _Camera!.TargetTexture = rt;
            _Camera.Enabled = true;
        }
        if (_Texture)
        {
            DestroyImmediate(_Texture);
            _Texture = null;
        }
        yield return WaitForEndOfFrame.Instance;

        RenderTexture.Active = rt;
        var tex = new Texture2D(rt.Width, rt.Height, format) { Name = Name + " Photo" };
        tex.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        tex.Apply();
        RenderTexture.Active = null;
        if (_Camera)
        {
            _Camera!.TargetTexture = null;
            if (switchedOn) _Camera.Enabled = false;
        }
        _Texture = tex;
        yield return WaitForEndOfFrame.Instance;
    }
}
