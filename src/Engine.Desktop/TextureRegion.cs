using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

/// <summary>A picture inside a texture: the texture and the picture's corners in texture coordinates (v down).</summary>
public sealed class TextureRegion
{
    public TextureRegion(Texture2D texture, float u0, float v0, float u1, float v1, int width, int height)
    {
        Texture = texture;
        U0 = u0;
        V0 = v0;
        U1 = u1;
        V1 = v1;
        Width = width;
        Height = height;
    }

    /// <summary>The whole of a texture.</summary>
    public static TextureRegion Whole(Texture2D texture) => new(texture, 0, 0, 1, 1, texture.Width, texture.Height);

    public Texture2D Texture { get; }
    public float U0 { get; }
    public float V0 { get; }
    public float U1 { get; }
    public float V1 { get; }

    /// <summary>True when the picture has no pixel that is not fully opaque.</summary>
    public bool Opaque { get; init; }

    /// <summary>The pixels of the picture a filtered draw of it can show (the rest is transparent); null: all of them.</summary>
    public Microsoft.Xna.Framework.Rectangle? Content { get; init; }

    /// <summary>The picture's size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Texture u of a fraction across the picture.</summary>
    public float U(float fraction) => U0 + (U1 - U0) * fraction;

    /// <summary>Texture v of a fraction down the picture.</summary>
    public float V(float fraction) => V0 + (V1 - V0) * fraction;
}
