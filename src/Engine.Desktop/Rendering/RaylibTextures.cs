using System.Collections.Concurrent;
using Engine.Assets;

namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;
using ETexture = Engine.Assets.Texture;
using ETexture2D = Engine.Assets.Texture2D;
using ERenderTexture = Engine.RenderTexture;

/// <summary>
/// The graphics side of textures: readable textures are uploaded as RGBA on <see cref="ETexture2D.Apply"/>
/// (a call from another thread is queued and done at the start of the next frame, on the main
/// thread), render textures become render targets. Handles live in the textures' native handle.
/// </summary>
public sealed class RaylibTextures : ITextureBackend, IRenderTextureBackend
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<ETexture2D> _pending = new();
    private readonly HashSet<ETexture2D> _uploaded = [];
    private readonly HashSet<ERenderTexture> _targets = [];

    /// <summary>Textures uploaded and not released.</summary>
    public int UploadedCount => _uploaded.Count;

    public void Upload(ETexture2D texture)
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            _pending.Enqueue(texture);
            return;
        }
        UploadNow(texture);
    }

    /// <summary>Uploads what other threads asked for. Main thread, once a frame.</summary>
    public void UploadPending()
    {
        while (_pending.TryDequeue(out ETexture2D? t))
            if (!t.IsDestroyed) UploadNow(t);
    }

    private unsafe void UploadNow(ETexture2D texture)
    {
        fixed (byte* data = texture.Pixels)
        {
            if (texture.NativeHandle is Texture2D existing && existing.Width == texture.Width && existing.Height == texture.Height && Raylib.IsTextureValid(existing))
            {
                Raylib.UpdateTexture(existing, data);
                return;
            }
            if (texture.NativeHandle is Texture2D old) Raylib.UnloadTexture(old);
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            texture.NativeHandle = gpu;
            _uploaded.Add(texture);
        }
    }

    public void Release(ETexture2D texture)
    {
        if (texture.NativeHandle is Texture2D gpu) Raylib.UnloadTexture(gpu);
        texture.NativeHandle = null;
        _uploaded.Remove(texture);
    }

    public bool Create(ERenderTexture texture, out string? error)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            error = "the graphics device refused a render target of that size";
            return false;
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        texture.NativeHandle = target;
        _targets.Add(texture);
        error = null;
        return true;
    }

    public void Release(ERenderTexture texture)
    {
        if (texture.NativeHandle is RenderTexture2D target) Raylib.UnloadRenderTexture(target);
        texture.NativeHandle = null;
        _targets.Remove(texture);
    }

    /// <summary>
    /// The GPU texture to sample for an engine texture: a readable one is uploaded on first use, a
    /// render texture made on first use. False when there is none (draw untextured then).
    /// <paramref name="flipped"/> is true for render targets, whose rows run bottom up.
    /// </summary>
    public bool TryGet(EngineObject? texture, out Texture2D gpu, out bool flipped)
    {
        flipped = false;
        switch (texture)
        {
            case ETexture2D t when !t.IsDestroyed:
                if (t.NativeHandle is not Texture2D) UploadNow(t);
                gpu = (Texture2D)t.NativeHandle!;
                return true;
            case ERenderTexture rt when !rt.IsDestroyed:
                if (!rt.IsCreated && !rt.Create()) break;
                if (rt.NativeHandle is RenderTexture2D target)
                {
                    gpu = target.Texture;
                    flipped = true;
                    return true;
                }
                break;
        }
        gpu = default;
        return false;
    }

    /// <summary>Frees every GPU texture still held (at shutdown, with the GL context current).</summary>
    public void ReleaseAll()
    {
        foreach (ETexture2D t in _uploaded.ToArray()) Release(t);
        foreach (ERenderTexture rt in _targets.ToArray()) rt.Release();
        _targets.Clear();
    }
}
