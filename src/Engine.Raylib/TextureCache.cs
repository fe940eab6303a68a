namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>Where a sprite's pixels are on the card: a texture and the sprite's rectangle in it, in texels.</summary>
internal readonly record struct SpriteTexture(Texture2D Texture, Rectangle Source);

/// <summary>
/// The game's own pictures, uploaded to the graphics card the first time they are drawn. Small ones go
/// into cells of the UI's shared picture (see <see cref="UiAtlas"/>), so an icon between two bars
/// does not split the UI's draws; larger ones, or any once the cells are full, get a texture of
/// their own. A picture not drawn for a while is let go, so sprites the game makes anew (per scene,
/// per panel) do not pile up on the card; if it shows again it is simply uploaded again.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is released: ten seconds.</summary>
    public const int IdleFrames = 600;

    private readonly Dictionary<Sprite, (SpriteTexture Texture, int Cell, int LastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly UiAtlas? atlas;
    private int frame;

    public TextureCache(UiAtlas? atlas = null) => this.atlas = atlas;

    /// <summary>Pictures uploaded since the last <see cref="EndFrame"/>: none in a steady frame.</summary>
    public int Uploads { get; private set; }

    public SpriteTexture For(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var entry))
        {
            entry.Cell = atlas?.Place(sprite) ?? -1;
            if (entry.Cell >= 0)
            {
                entry.Texture = new SpriteTexture(atlas!.Texture, atlas.Source(entry.Cell, sprite));
            }
            else
            {
                var texture = Upload(sprite.Pixels, sprite.Width, sprite.Height);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                entry.Texture = new SpriteTexture(texture, new Rectangle(0, 0, sprite.Width, sprite.Height));
            }
            Uploads++;
        }
        textures[sprite] = (entry.Texture, entry.Cell, frame);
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
            Release(textures[sprite]);
            textures.Remove(sprite);
        }
    }

    private void Release((SpriteTexture Texture, int Cell, int LastUsed) entry)
    {
        if (entry.Cell >= 0)
        {
            atlas!.Free(entry.Cell);
        }
        else
        {
            Raylib.UnloadTexture(entry.Texture.Texture);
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
        foreach (var entry in textures.Values)
        {
            Release(entry);
        }
        textures.Clear();
    }
}
