namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// The game's own pictures, uploaded to the graphics card the first time they are drawn. A picture
/// not drawn for a while is let go, so sprites the game makes anew (per scene, per panel) do not
/// pile up on the card; if it shows again it is simply uploaded again.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is released: ten seconds.</summary>
    public const int IdleFrames = 600;

    private readonly Dictionary<Sprite, (Texture2D Texture, int LastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    private int frame;

    /// <summary>Pictures uploaded since the last <see cref="EndFrame"/>: none in a steady frame.</summary>
    public int Uploads { get; private set; }

    public Texture2D For(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var entry))
        {
            entry.Texture = Upload(sprite.Pixels, sprite.Width, sprite.Height);
            Uploads++;
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
        }
        textures[sprite] = (entry.Texture, frame);
        return entry.Texture;
    }

    /// <summary>Called once a frame by the host; now and then releases what has not been drawn lately.</summary>
    public void EndFrame()
    {
        frame++;
        Uploads = 0;
        if (frame % 60 != 0)
        {
            return;
        }
        List<Sprite>? idle = null;
        foreach (var (sprite, entry) in textures)
        {
            if (frame - entry.LastUsed > IdleFrames)
            {
                (idle ??= new()).Add(sprite);
            }
        }
        foreach (var sprite in idle ?? [])
        {
            Raylib.UnloadTexture(textures[sprite].Texture);
            textures.Remove(sprite);
        }
    }

    /// <summary>RGBA bytes, rows from the top, as a texture.</summary>
    public static Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The pixels are copied to the card here, so the managed array may move afterwards.
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        textures.Clear();
    }
}
