/*
 * Keeps one GPU texture per picture object, so drawing can ask for a picture each frame and pay
 * for an upload only when its pixels are new or changed. Get creates or refreshes the texture and
 * stamps it with the caller's frame number; Evict compares those stamps with the frame it is
 * given, so both need the same frame counter. Dispose releases whatever is still held.
 */
using Raylib_cs;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Raylib;

/// <summary>Pictures on the GPU: uploaded on first use, updated when the picture's version moves, freed when unused for a while.</summary>
internal sealed unsafe class RaylibTextures : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int Linear = 0x2601;
    private const int Repeat = 0x2901;

    /// <summary>
    /// Keyed by object identity, so two pictures with equal content still get separate textures.
    /// </summary>
    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> evict = new();

    public Texture2D Get(Picture picture, int frame, RenderStats stats)
    {
        if (entries.TryGetValue(picture, out var e))
        {
            if (e.Version != picture.Version)
            {
                // Overwrites the existing texture in place, keeping its id; the storage was sized
                // on first use, so the picture's dimensions must still match.
                fixed (byte* p = picture.Pixels)
                {
                    Rlgl.UpdateTexture(e.Texture.Id, 0, 0, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                }

                e.Version = picture.Version;
                stats.TextureUploads++;
            }

            e.LastUsedFrame = frame;
            return e.Texture;
        }

        uint id;
        fixed (byte* p = picture.Pixels)
        {
            id = Rlgl.LoadTexture(p, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        // Only one mip level is uploaded, so the minifying filter must be one that reads no
        // mipmaps.
        Rlgl.TextureParameters(id, MinFilter, Linear);
        Rlgl.TextureParameters(id, MagFilter, Linear);
        Rlgl.TextureParameters(id, WrapS, Repeat);
        Rlgl.TextureParameters(id, WrapT, Repeat);
        var texture = new Texture2D { Id = id, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        entries.Add(picture, new Entry { Texture = texture, Version = picture.Version, LastUsedFrame = frame });
        stats.TextureUploads++;
        return texture;
    }

    public void Evict(int frame)
    {
        foreach (var (picture, e) in entries)
        {
            // A texture last used in frame 100 survives frame 700 (600 is not over the limit) and
            // goes at 701.
            if (frame - e.LastUsedFrame > EvictAfterFrames)
            {
                evict.Add(picture);
            }
        }

        foreach (var picture in evict)
        {
            Rlgl.UnloadTexture(entries[picture].Texture.Id);
            entries.Remove(picture);
        }

        evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Rlgl.UnloadTexture(e.Texture.Id);
        }

        entries.Clear();
    }

    /// <summary>
    /// Being a class, an entry fetched from the dictionary can be changed in place without storing
    /// it back.
    /// </summary>
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsedFrame;
    }
}
