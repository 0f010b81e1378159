using Raylib_cs;
using NativeImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace VellumEngine.Raylib;

/// <summary>
/// GPU copies of engine textures, uploaded again when a texture's revision changes, freed when it dies; each keeps
/// the filter and wrap mode last set on it, so they change only when a texture's setting or a draw asks for another.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, Entry> _entries = new();
    private readonly List<Texture> _dead = new();

    public int Count => _entries.Count;

    /// <summary>The GPU texture for drawing, with the texture's filter and the wrap mode asked for.</summary>
    public uint Bind(Texture texture, bool repeat)
    {
        var gpu = Get(texture);
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_entries, texture);
        if (entry.Filter != texture.Filter)
        {
            entry.Filter = texture.Filter;
            Rl.SetTextureFilter(gpu, ToNative(texture.Filter));
        }

        if (entry.Repeat != repeat)
        {
            entry.Repeat = repeat;
            Rl.SetTextureWrap(gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }

        return gpu.Id;
    }

    public unsafe Texture2D Get(Texture texture)
    {
        if (_entries.TryGetValue(texture, out var entry) && entry.Revision == texture.Revision
            && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            return entry.Gpu;
        }

        fixed (byte* pixels = texture.PixelData)
        {
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Rl.UpdateTexture(entry.Gpu, pixels);
            }
            else
            {
                if (entry.Gpu.Id != 0)
                {
                    Rl.UnloadTexture(entry.Gpu);
                }

                var image = new NativeImage
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Gpu = Rl.LoadTextureFromImage(image);
                entry.Filter = texture.Filter;
                entry.Repeat = false;
                Rl.SetTextureFilter(entry.Gpu, ToNative(texture.Filter));
                Rl.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
            }
        }

        entry.Revision = texture.Revision;
        _entries[texture] = entry;
        return entry.Gpu;
    }

    /// <summary>Frees the copies of textures that were destroyed.</summary>
    public void Sweep()
    {
        foreach (var (texture, entry) in _entries)
        {
            if (!texture.IsAlive)
            {
                Rl.UnloadTexture(entry.Gpu);
                _dead.Add(texture);
            }
        }

        foreach (var texture in _dead)
        {
            _entries.Remove(texture);
        }

        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Rl.UnloadTexture(entry.Gpu);
        }

        _entries.Clear();
    }

    private static TextureFilter ToNative(FilterMode filter) =>
        filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    private struct Entry
    {
        public Texture2D Gpu;
        public int Revision;
        public FilterMode Filter;
        public bool Repeat;
    }
}
