using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// For graphics backends, not for game code: what a device needs of engine textures to keep GPU copies of
/// them. Each texture holds one <see cref="DeviceResource"/> slot for the device; <see cref="Revision"/>
/// moves whenever the copy must be refreshed (pixels, size or sampling changed). These calls run once per
/// draw command, so they are plain field reads.
/// </summary>
public static class BackendTextures
{
    /// <summary>Moves whenever the device's copy of <paramref name="texture"/> is stale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Revision(Texture texture) => texture.Revision;

    /// <summary>The resource the device attached to <paramref name="texture"/>, or null before its first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DeviceResource? Resource(Texture texture) => texture.BackendData;

    /// <summary>Attach the device's resource to an empty slot (a texture holds one device's resource at a time).</summary>
    public static void Attach(Texture texture, DeviceResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (texture.BackendData is { } held && !ReferenceEquals(held, resource))
        {
            throw new InvalidOperationException($"Texture \"{texture.Name}\" already holds a device resource; detach it first.");
        }
        texture.BackendData = resource;
    }

    /// <summary>Empty the slot of <paramref name="texture"/> if it holds <paramref name="resource"/> (after the device freed it).</summary>
    public static void Detach(Texture texture, DeviceResource resource)
    {
        if (ReferenceEquals(texture.BackendData, resource))
        {
            texture.BackendData = null;
        }
    }

    /// <summary>
    /// The pixels of <paramref name="texture"/>, rows bottom-up (the GPU's own row order), to upload. The view
    /// is valid until the texture is resized or loaded again; do not keep it across frames.
    /// </summary>
    public static ReadOnlySpan<Color32> Pixels(Texture2D texture) => MemoryMarshal.Cast<byte, Color32>(texture.RawRgba);
}
