namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>The game's own pictures, uploaded to the graphics card the first time they are drawn.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D For(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var texture))
        {
            texture = Upload(sprite.Pixels, sprite.Width, sprite.Height);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            textures[sprite] = texture;
        }
        return texture;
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
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        textures.Clear();
    }
}
