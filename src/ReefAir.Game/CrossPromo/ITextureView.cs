using ReefAir.Engine.Rendering;

namespace ReefAir.Game.CrossPromo;

/// <summary>The texture widget a banner display puts its image into (a widget of the interface toolkit, or a test's fake).</summary>
public interface ITextureView
{
    Texture? MainTexture { get; set; }

    /// <summary>Whether the widget is drawn.</summary>
    bool Enabled { get; set; }
}
