namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// The right half of the UI's shared picture: cells for small sprites beside the faces' glyphs, so
/// the UI's icons, bars and texts draw from one texture. The glyphs are read through their smaller
/// copies (trilinear) while a sprite must look as it did in a texture of its own (bilinear, no
/// smaller copies, repeating at its edges): the UI's shader reads the cells at full size only, and
/// each sprite is framed by one texel of its opposite edges, which is what the repeat would read.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>A cell's side: a sprite up to 128 texels a side and its one-texel frame.</summary>
    public const int Cell = 130;
    public const int MaxSide = Cell - 2;

    // The first column of cells is kept apart from the glyphs, so filtering at a glyph's edge reads none of a sprite.
    private const int Gap = 2;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float cellsLeft;
        out vec4 finalColor;
        void main()
        {
            // No change across the pixel reads as no shrinking: the full-size texels, filtered bilinearly.
            bool cell = fragTexCoord.x >= cellsLeft;
            vec2 dx = cell ? vec2(0.0) : dFdx(fragTexCoord);
            vec2 dy = cell ? vec2(0.0) : dFdy(fragTexCoord);
            finalColor = textureGrad(texture0, fragTexCoord, dx, dy) * colDiffuse * fragColor;
        }
        """;

    private readonly int left;
    private readonly int columns;
    private readonly bool[] used;

    public UiAtlas(Texture2D texture, int cellsLeft)
    {
        Texture = texture;
        left = cellsLeft + Gap;
        columns = (texture.Width - left) / Cell;
        int rows = texture.Height / Cell;
        used = new bool[Math.Max(0, columns * rows)];
        Shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (Shader.Id == Rlgl.GetShaderIdDefault())
        {
            used = [];
            return;
        }
        float at = cellsLeft / (float)texture.Width;
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "cellsLeft"), at, ShaderUniformDataType.Float);
    }

    public Texture2D Texture { get; }

    /// <summary>Drawn with while the UI draws; it reads the shared picture's glyphs as the default one does.</summary>
    public Shader Shader { get; }

    /// <summary>Copies a sprite into a free cell and returns it; −1 when it is too large or no cell is free.</summary>
    public int Place(Sprite sprite)
    {
        if (sprite.Width > MaxSide || sprite.Height > MaxSide)
        {
            return -1;
        }
        int cell = Array.IndexOf(used, false);
        if (cell < 0)
        {
            return -1;
        }
        used[cell] = true;
        var framed = Framed(sprite.Pixels, sprite.Width, sprite.Height);
        var (x, y) = Corner(cell);
        fixed (byte* data = framed)
        {
            Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, sprite.Width + 2, sprite.Height + 2), data);
        }
        return cell;
    }

    /// <summary>The sprite's rectangle in the picture, inside its frame.</summary>
    public Rectangle Source(int cell, Sprite sprite)
    {
        var (x, y) = Corner(cell);
        return new Rectangle(x + 1, y + 1, sprite.Width, sprite.Height);
    }

    public void Free(int cell) => used[cell] = false;

    private (int X, int Y) Corner(int cell) => (left + cell % columns * Cell, cell / columns * Cell);

    /// <summary>The pixels with a one-texel frame taken from the opposite edges (corners from the opposite corners).</summary>
    public static byte[] Framed(byte[] rgba, int width, int height)
    {
        int w = width + 2, h = height + 2;
        var framed = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = (y - 1 + height) % height;
            for (int x = 0; x < w; x++)
            {
                int sx = (x - 1 + width) % width;
                Buffer.BlockCopy(rgba, (sy * width + sx) * 4, framed, (y * w + x) * 4, 4);
            }
        }
        return framed;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
