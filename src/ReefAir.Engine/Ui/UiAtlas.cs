using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>One picture of an atlas: its rectangle in the texture and, for stretchable sprites, the
/// border (texture pixels) that keeps its size when the sprite is stretched (nine-slice).</summary>
public readonly record struct AtlasSprite(RectF Source, float Border = 0f);

/// <summary>
/// Named sprites packed into one texture. The game generates its atlas at start (no artist files); a
/// missing name is logged once by the sprite that asked and drawn as nothing.
/// </summary>
public sealed class UiAtlas(Texture texture)
{
    private readonly Dictionary<string, AtlasSprite> sprites = new(StringComparer.Ordinal);

    public Texture Texture { get; } = texture;

    public IReadOnlyCollection<string> Names => sprites.Keys;

    public void Add(string name, AtlasSprite sprite) => sprites[name] = sprite;

    public bool TryGet(string name, out AtlasSprite sprite) => sprites.TryGetValue(name, out sprite);

    public bool Contains(string name) => sprites.ContainsKey(name);
}
