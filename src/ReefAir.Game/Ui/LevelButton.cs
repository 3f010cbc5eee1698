using System.Globalization;
using ReefAir.Engine;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.Ui;

/// <summary>
/// One route's button in the level select: its number (1-based, which also gives <see cref="IdxLevel"/>),
/// a lock while the route is locked, and three stars for the best result.
/// </summary>
public sealed class LevelButton : Component
{
    public const string StarEmpty = "StarEmpty";
    public const string StarFull = "StarFull";

    public Label? LevelNumber;
    public Sprite? Lock;
    public Sprite? Star1;
    public Sprite? Star2;
    public Sprite? Star3;

    /// <summary>The route index: the label's number minus 1; −1 when the label is not a number.</summary>
    public int IdxLevel = -1;

    /// <summary>The state last shown: the best stars, or −1 while locked.</summary>
    public int Status { get; private set; } = -1;

    protected override void Awake()
    {
        var text = LevelNumber?.Text ?? "";
        IdxLevel = (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0) - 1;
    }

    public void SetStatus(int numStars)
    {
        Status = numStars < 0 ? -1 : numStars;
        var unlocked = numStars >= 0;
        var button = GetComponent<Button>();
        if (button is not null) button.IsEnabled = unlocked;
        Lock?.GameObject.SetActive(!unlocked);
        LevelNumber?.GameObject.SetActive(unlocked);
        SetStar(Star1, 1);
        SetStar(Star2, 2);
        SetStar(Star3, 3);

        void SetStar(Sprite? star, int k)
        {
            if (star is null) return;
            star.GameObject.SetActive(unlocked);
            star.SpriteName = numStars >= k ? StarFull : StarEmpty;
        }
    }
}
