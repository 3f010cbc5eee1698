using System.Globalization;
using ReefAir.Engine;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.Attempts;

/// <summary>
/// The attempt's elements of the interface: the route timer in flight, the split at each ring for a few
/// seconds (green ahead of the best, red behind), and after a landing the debrief card with the grade, the
/// figures, the splits and the picture. Texts change only when what they show changes (the timer in
/// tenths), so a steady frame allocates nothing. Every reference is optional.
/// </summary>
public sealed class AttemptHud : Component
{
    public Label? TimerLabel;
    public Label? SplitLabel;

    /// <summary>Seconds a ring's split stays up.</summary>
    public float SplitSeconds = 3f;

    /// <summary>Shown once an attempt has landed, beside the route summary's card; holds the labels below and the picture.</summary>
    public GameObject? DebriefPanel;

    /// <summary>The options' ghost check box, set from the stored option at start.</summary>
    public Checkbox? GhostCheckbox;
    public Label? GradeLabel;
    public Label? FiguresLabel;
    public Label? SplitsLabel;

    private RouteAttempt? attempt;
    private int shownTenths = -1;
    private bool shownPractice;
    private Split? shownSplit;
    private LandingDebrief? shownDebrief;

    protected override void Start()
    {
        attempt = FindFirst<RouteAttempt>();
        DebriefPanel?.SetActive(false);
        if (GhostCheckbox is not null && attempt is not null) GhostCheckbox.Value = attempt.GhostEnabled;
        if (SplitLabel is not null) SplitLabel.Text = "";
        if (TimerLabel is not null) TimerLabel.Text = "";
    }

    protected override void Update()
    {
        var a = attempt;
        if (a is null) return;
        UpdateTimer(a);
        UpdateSplit(a);
        UpdateDebrief(a);
    }

    private void UpdateTimer(RouteAttempt a)
    {
        if (TimerLabel is null) return;
        var tenths = a.Running || a.Ended ? (int)(a.Elapsed * 10f) : -1;
        if (tenths == shownTenths && a.Practice == shownPractice) return;
        shownTenths = tenths;
        shownPractice = a.Practice;
        TimerLabel.Text = tenths < 0 ? "" : (a.Practice ? "PRACTICE  " : "") + TenthsText(tenths);
    }

    private void UpdateSplit(RouteAttempt a)
    {
        if (SplitLabel is null) return;
        Split? split = a.Running && Time.Time - a.LastSplitAt < SplitSeconds ? a.LastSplit : null;
        if (split == shownSplit) return;
        shownSplit = split;
        SplitLabel.Text = split is { } s ? SplitText.Line(s) : "";
    }

    private void UpdateDebrief(RouteAttempt a)
    {
        var d = a.Landed ? a.Debrief : null;
        if (ReferenceEquals(d, shownDebrief)) return;
        shownDebrief = d;
        DebriefPanel?.SetActive(d is not null);
        if (d is null) return;
        if (GradeLabel is not null) GradeLabel.Text = GradeMarkup(d.Grade) + d.GradeText;
        if (FiguresLabel is not null) FiguresLabel.Text = DebriefText.Figures(d);
        if (SplitsLabel is not null) SplitsLabel.Text = DebriefText.Splits(a);
    }

    private static string GradeMarkup(LandingGrade g) => g switch
    {
        LandingGrade.Butter => "[5EE08A]",
        LandingGrade.Firm => "[FFB020]",
        _ => "[FF5A4E]",
    };

    /// <summary>"1:05.3" from tenths of a second.</summary>
    internal static string TenthsText(int tenths)
    {
        var minutes = tenths / 600;
        var rest = tenths % 600;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (rest / 10).ToString("00", CultureInfo.InvariantCulture)
            + "." + (rest % 10).ToString(CultureInfo.InvariantCulture);
    }
}
