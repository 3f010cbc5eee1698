namespace ReefAir.Engine.Rendering;

/// <summary>A component that draws something (a mesh renderer); switching it off hides the drawing only.</summary>
public interface IDrawable
{
    bool Enabled { get; set; }
}
