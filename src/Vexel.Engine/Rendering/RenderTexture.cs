namespace Vexel.Engine.Rendering;

public enum RenderTextureFormat { ARGB32, Default }

/// <summary>
/// A texture that cameras and blits draw into. The GPU side is made by <see cref="Create"/> (or on first
/// use) and freed by <see cref="Release"/>; destroying the object releases it too. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = [];
    private int _width, _height, _depth;
    private bool _created;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive.");
        _width = width; _height = height; _depth = depth;
        Format = format;
        Name = "RenderTexture";
    }

    /// <summary>The target that reads (<see cref="Texture2D.ReadPixels"/>) come from; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Bits of the depth buffer: 0 for none, else 16, 24 or 32.</summary>
    public int Depth => _depth;

    public RenderTextureFormat Format { get; }

    public bool IsCreated => _created && !IsDestroyed;

    /// <summary>Changes the size; only while not created.</summary>
    public void SetSize(int width, int height)
    {
        if (_created) throw new InvalidOperationException("Cannot resize a created render texture; release it first.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive.");
        _width = width; _height = height;
    }

    /// <summary>Makes the GPU side if it is not there yet.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (_created) return true;
        RenderBackend.Current.CreateRenderTexture(this);
        _created = true;
        Version++;
        return true;
    }

    /// <summary>Frees the GPU side; the texture is made again the next time something draws into it.</summary>
    public void Release()
    {
        if (!_created) return;
        RenderBackend.Current.ReleaseTexture(this);
        _created = false;
        if (Active == this) Active = null;
    }

    /// <summary>A render texture of that size and depth, reused from released temporaries when one matches.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (int i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var rt = FreeTemporaries[i];
            if (rt.IsDestroyed) { FreeTemporaries.RemoveAt(i); continue; }
            if (rt._width == width && rt._height == height && rt._depth == depth && rt.Format == format)
            {
                FreeTemporaries.RemoveAt(i);
                rt.IsTemporaryInUse = true;
                return rt;
            }
        }
        var created = new RenderTexture(width, height, depth, format) { Name = "TempBuffer", IsTemporaryInUse = true };
        created.Create();
        return created;
    }

    /// <summary>Gives a temporary back for reuse; its contents are undefined from now on.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || !texture.IsTemporaryInUse) return;
        texture.IsTemporaryInUse = false;
        if (Active == texture) Active = null;
        FreeTemporaries.Add(texture);
        const int keep = 8;
        while (FreeTemporaries.Count > keep)
        {
            var old = FreeTemporaries[0];
            FreeTemporaries.RemoveAt(0);
            Scene.EngineObject.DestroyImmediate(old);
        }
    }

    internal bool IsTemporaryInUse { get; private set; }

    /// <summary>Released temporaries waiting for reuse.</summary>
    internal static int FreeTemporaryCount => FreeTemporaries.Count;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (Active == this) Active = null;
        _created = false;
        base.DestroyNow();
    }
}
