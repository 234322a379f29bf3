namespace Velmar.Engine.UI;

/// <summary>A part of a texture drawn by an image: <see cref="Rect"/> is in texture pixels, from the top-left corner.</summary>
public sealed class Sprite : EngineObject
{
    private string m_Name;

    public Sprite(Texture texture, UiRect rect, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The sprite rectangle {rect} is outside the texture ({texture.Width}x{texture.Height}).");
        Rect = rect;
        m_Name = name ?? texture.Name;
    }

    /// <summary>The whole texture.</summary>
    public Sprite(Texture texture, string? name = null) : this(texture, new UiRect(0, 0, texture.Width, texture.Height), name) { }

    public override string Name { get => m_Name; set => m_Name = value ?? ""; }
    public Texture Texture { get; }
    public UiRect Rect { get; }
}
