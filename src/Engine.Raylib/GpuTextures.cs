/*
 * Turns an engine texture into a raylib handle that can be sampled or drawn into, doing GPU work
 * only when the copy is missing or out of date. Resolve is the way in for sampling: it sends a
 * Texture2D to Upload and a RenderTexture to Target, and falls back to White. Both get their
 * record from EntryOf, which puts it in the texture's device slot and in _entries, the list that
 * Sweep and Dispose walk to free GPU memory. Every call that loads or frees needs the window's GL
 * context, so Dispose has to run before the window closes.
 */
using Engine.Backend;
using Raylib_cs;
using EngineTexture = Engine.Texture;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU copies of engine textures and render targets. Each engine texture carries its copy in its device
/// slot (<see cref="BackendTextures"/>); a copy is refreshed when the texture's revision moves and freed when
/// the texture is destroyed (swept once per frame) or released.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry : DeviceResource
    {
        public EngineTexture Owner = null!;
        public RlTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        /// <summary>
        /// Revision last applied to the GPU; -1 means nothing is applied yet, so the next use does
        /// the work again.
        /// </summary>
        public int Revision = -1;
        /// <summary>
        /// Size of the GPU copy, not of the owner; a difference between the two forces a new
        /// allocation.
        /// </summary>
        public int Width;
        public int Height;
    }

    private readonly List<Entry> _entries = new();
    private RlTexture _white;

    /// <summary>A 1x1 white texture for untextured triangles.</summary>
    public unsafe RlTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                var px = stackalloc byte[4] { 255, 255, 255, 255 };
                _white = new RlTexture { Id = Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            return _white;
        }
    }

    /// <summary>The GPU texture to sample for <paramref name="texture"/> (uploading or re-uploading first when needed).</summary>
    public RlTexture Resolve(EngineTexture? texture)
    {
        // The second test catches a destroyed texture whose reference is still non-null, the same
        // check Sweep relies on.
        if (texture is null || texture == null)
        {
            return White;
        }
        return texture switch
        {
            Texture2D t2 => Upload(t2),
            RenderTexture rt => Target(rt).Texture,
            _ => White,
        };
    }

    /// <summary>The framebuffer of <paramref name="rt"/>, created or resized on demand.</summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        var e = EntryOf(rt, true);
        // A change from 256x256 to 512x256 fails the width test, so the old framebuffer is
        // unloaded and a new one loaded; its contents do not carry over.
        if (e.Target.Id == 0 || e.Width != rt.width || e.Height != rt.height || !rt.IsCreated())
        {
            if (e.Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(e.Target);
            }
            rt.Create();
            e.Target = Raylib.LoadRenderTexture(rt.width, rt.height);
            e.Width = rt.width;
            e.Height = rt.height;
            // The new framebuffer has raylib's default sampling, so this makes the check below
            // apply filter and wrap again.
            e.Revision = -1;
        }
        var revision = BackendTextures.Revision(rt);
        if (e.Revision != revision)
        {
            ApplySampling(e.Target.Texture, rt);
            e.Revision = revision;
        }
        return e.Target;
    }

    private unsafe RlTexture Upload(Texture2D t)
    {
        var e = EntryOf(t, false);
        var revision = BackendTextures.Revision(t);
        if (e.Revision == revision && e.Texture.Id != 0)
        {
            return e.Texture;
        }
        fixed (Color32* pixels = BackendTextures.Pixels(t))
        {
            var data = (byte*)pixels;
            // With an unchanged size the pixels are overwritten in place and the texture id stays
            // the same; otherwise the old texture is unloaded first.
            if (e.Texture.Id != 0 && e.Width == t.width && e.Height == t.height)
            {
                Rlgl.UpdateTexture(e.Texture.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, data);
            }
            else
            {
                if (e.Texture.Id != 0)
                {
                    Raylib.UnloadTexture(e.Texture);
                }
                // Engine rows are bottom-up, which is the GPU's own row order, so texture coordinates need no flip.
                var id = Rlgl.LoadTexture(data, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Texture = new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Width = t.width;
                e.Height = t.height;
            }
        }
        ApplySampling(e.Texture, t);
        e.Revision = revision;
        return e.Texture;
    }

    private static void ApplySampling(RlTexture texture, EngineTexture source)
    {
        // Any filter mode but Point becomes bilinear, and any wrap mode but Repeat and Mirror
        // clamps.
        Raylib.SetTextureFilter(texture, source.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, source.wrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
    }

    /// <summary>
    /// The target flag counts only when the entry is created; it decides which handle Free unloads.
    /// </summary>
    private Entry EntryOf(EngineTexture t, bool target)
    {
        if (BackendTextures.Resource(t) is Entry e)
        {
            return e;
        }
        e = new Entry { Owner = t, IsTarget = target };
        BackendTextures.Attach(t, e);
        _entries.Add(e);
        return e;
    }

    /// <summary>Free GPU copies of destroyed textures and of released render targets.</summary>
    public void Sweep()
    {
        // Walks backwards so RemoveAt is harmless: removing index 2 of 4 moves index 3 down to 2,
        // which was already visited.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            var destroyed = e.Owner == null;
            var released = e.IsTarget && !destroyed && !((RenderTexture)e.Owner!).IsCreated();
            if (!destroyed && !released)
            {
                continue;
            }
            // A released target keeps its entry, so a later Target call can rebuild it; until then
            // repeated sweeps find id 0 and unload nothing.
            Free(e);
            if (destroyed)
            {
                BackendTextures.Detach(e.Owner!, e);
                _entries.RemoveAt(i);
            }
        }
    }

    private static void Free(Entry e)
    {
        if (e.IsTarget && e.Target.Id != 0)
        {
            Raylib.UnloadRenderTexture(e.Target);
            e.Target = default;
        }
        else if (!e.IsTarget && e.Texture.Id != 0)
        {
            Raylib.UnloadTexture(e.Texture);
            e.Texture = default;
        }
        e.Revision = -1;
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            Free(e);
            // Without this, a texture that outlives this object would still carry an entry that no
            // list tracks.
            BackendTextures.Detach(e.Owner, e);
        }
        _entries.Clear();
        if (_white.Id != 0)
        {
            Raylib.UnloadTexture(_white);
            _white = default;
        }
    }
}
