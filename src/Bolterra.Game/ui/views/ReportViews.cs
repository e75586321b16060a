/*
 * Fills two views with finished figures: the report of one or more fights, and the totals of a
 * career. In the fight report, Setup stores the reports and name lookups, then ShowReport draws
 * one of them; tabs and keys come back to ShowReport with another index. In the career view, Setup
 * asks Tiles for all the texts and copies them to the labels. Both views match texts to labels by
 * array position, so the key arrays, the label arrays and the methods that produce the texts must
 * keep the same order.
 */
using System.Globalization;
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Profile;
using Bolterra.UI.Model;
using Common.View;

namespace Bolterra.UI.View;

/// <summary>The fight report's view: both robots with their wounds, the figures side by side, and the health of both
/// over the fight. A tournament shows a tab per stage played.</summary>
public sealed class UIFightReportView : BaseView
{
    /// <summary>The figures' rows, top to bottom, as <see cref="Figures"/> gives them.</summary>
    public static readonly string[] RowKeys =
    {
        ReportTexts.Shots, ReportTexts.Hits, ReportTexts.Accuracy, ReportTexts.DamageDealt, ReportTexts.DamageTaken,
        ReportTexts.KnockDowns, ReportTexts.PartsLost,
    };

    public Text? _subtitle;
    public Text? _outcome;
    public RobotSilhouette? _selfBody;
    public RobotSilhouette? _opponentBody;
    public Text? _selfName;
    public Text? _opponentName;
    public Text? _selfGear;
    public Text? _opponentGear;
    /// <summary>
    /// Indexed like RowKeys; a shorter array or a null entry just leaves that figure unshown.
    /// </summary>
    public Text?[] _selfValues = Array.Empty<Text?>();
    public Text?[] _opponentValues = Array.Empty<Text?>();
    public HealthPlot? _plot;
    /// <summary>
    /// A tab's position is the index of the report it opens, not its stage number.
    /// </summary>
    public Button?[] _tabs = Array.Empty<Button?>();
    public SceneObject? _tabRow;
    public RectTransform? _tabMarker;

    [NotCopied] IReadOnlyList<FightReport> _reports = Array.Empty<FightReport>();
    /// <summary>
    /// Until Setup supplies a lookup, the uid itself is shown as the name.
    /// </summary>
    [NotCopied] Func<string, string> _robotName = uid => uid;
    [NotCopied] Func<string, string> _weaponName = uid => uid;

    /// <summary>
    /// Stays -1 until ShowReport has drawn a report, which makes Shown null until then.
    /// </summary>
    public int ShownIndex { get; private set; } = -1;
    public FightReport? Shown => ShownIndex >= 0 ? _reports[ShownIndex] : null;

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < _tabs.Length; i++)
        {
            // The lambda needs its own copy: a for loop has one shared variable, so every tab
            // would otherwise pass _tabs.Length.
            int index = i;
            _tabs[i]?.OnClick.AddListener(() => ShowReport(index));
        }
    }

    /// <summary>The keys 1 to 5 pick a stage (the tabs' order), PageUp and PageDown step through them; the arrows stay
    /// free for moving between the buttons.</summary>
    protected override void Update()
    {
        // With one report or none there is nothing to switch to.
        if (_reports.Count < 2) return;
        var events = EventSystem.Current;
        // Digits typed into a text field must not change the report.
        if (events != null && events.IsEditingText) return;
        // Key 1 opens index 0 and key 9 index 8; the cap of 9 keeps Alpha1 + i within the digit
        // keys, so a tenth report is reached by other means.
        for (int i = 0; i < Math.Min(_reports.Count, 9); i++)
            if (Bolterra.Engine.Input.Input.GetKeyDown(Bolterra.Engine.Input.KeyCode.Alpha1 + i)) { ShowReport(i); return; }
        // Stepping past either end is harmless, because ShowReport clamps the index.
        if (Bolterra.Engine.Input.Input.GetKeyDown(Bolterra.Engine.Input.KeyCode.PageUp)) ShowReport(ShownIndex - 1);
        else if (Bolterra.Engine.Input.Input.GetKeyDown(Bolterra.Engine.Input.KeyCode.PageDown)) ShowReport(ShownIndex + 1);
    }

    /// <summary>
    /// A null lookup keeps the one already in place, so a later call may pass the model alone. The
    /// reports and lookups must be stored before the closing ShowReport, which reads them.
    /// </summary>
    public void Setup(FightReportUIModel model, Func<string, string>? robotName = null, Func<string, string>? weaponName = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        _reports = model.Reports;
        if (robotName != null) _robotName = robotName;
        if (weaponName != null) _weaponName = weaponName;
        bool tabs = _reports.Count > 1;
        _tabRow?.SetActive(tabs);
        for (int i = 0; i < _tabs.Length; i++)
        {
            var tab = _tabs[i];
            if (tab == null) continue;
            // A single report hides all the tabs, and tabs beyond the last report are hidden too.
            bool has = tabs && i < _reports.Count;
            tab.SceneObject.SetActive(has);
            if (!has) continue;
            var label = tab.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
            if (label != null) label.Value = _reports[i].Stage.ToString(CultureInfo.InvariantCulture);
        }
        ShowReport(model.Index);
    }

    /// <summary>The figures of one fighter in the rows' order.</summary>
    public static string[] Figures(FighterReport f) => new[]
    {
        f.Shots.ToString(CultureInfo.InvariantCulture),
        f.Hits.ToString(CultureInfo.InvariantCulture),
        Percent(f.Accuracy),
        MathF.Round(f.DamageDealt).ToString("0", CultureInfo.InvariantCulture),
        MathF.Round(f.DamageTaken).ToString("0", CultureInfo.InvariantCulture),
        f.KnockDowns.ToString(CultureInfo.InvariantCulture),
        f.PartsLost.Count.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Takes a share where 1 is 100%. MathF.Round sends exact halves to the even number, so 0.125
    /// gives "12%" and 0.375 gives "38%".
    /// </summary>
    public static string Percent(float share) => MathF.Round(share * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The line under the title: the mode, the stage, the outcome and the fight's length.</summary>
    public static string Describe(FightReport r)
    {
        // Modes other than the two named here read as "DUEL", so a new mode needs its own case.
        string mode = r.Mode switch
        {
            GameMode.Tournament => "TOURNAMENT · STAGE " + r.Stage.ToString(CultureInfo.InvariantCulture),
            GameMode.Versus => "VERSUS",
            _ => "DUEL",
        };
        return $"{mode} · {HealthPlot.FormatSeconds(r.Seconds)}";
    }

    /// <summary>
    /// The single way to change the shown report, used by Setup, the tabs and the keys. An
    /// out-of-range index goes to the nearest end: with three reports, 3 shows index 2 and -1 shows
    /// index 0.
    /// </summary>
    public void ShowReport(int index)
    {
        // Must come before the clamp, since Math.Clamp throws when its upper bound of -1 lies
        // below 0.
        if (_reports.Count == 0) return;
        index = Math.Clamp(index, 0, _reports.Count - 1);
        ShownIndex = index;
        var r = _reports[index];
        if (_subtitle != null) _subtitle.Value = Describe(r);
        if (_outcome != null)
        {
            _outcome.Value = r.Won ? "VICTORY" : "DEFEAT";
            _outcome.Color = r.Won ? UITheme.Palette.Success : UITheme.Palette.Danger;
        }
        Fill(r.Self, _selfBody, _selfName, _selfGear, _selfValues);
        Fill(r.Opponent, _opponentBody, _opponentName, _opponentGear, _opponentValues);
        _plot?.Show(r);
        // The marker takes only the tab's X and keeps its own height; a report without a tab
        // leaves it where it was.
        if (_tabMarker != null && index < _tabs.Length && _tabs[index] is { } tab)
        {
            var t = RectTransform.Of(tab.SceneObject);
            _tabMarker.AnchoredPosition = new Vector2(t.AnchoredPosition.X, _tabMarker.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// Fills one fighter's side; called once for each fighter, so both columns share the same
    /// format and order.
    /// </summary>
    void Fill(FighterReport f, RobotSilhouette? body, Text? name, Text? gear, Text?[] values)
    {
        body?.Show(f);
        name?.SetName(f.Name);
        if (gear != null) gear.Value = _robotName(f.RobotUid) + " · " + _weaponName(f.WeaponUid);
        var figures = Figures(f);
        for (int i = 0; i < values.Length && i < figures.Length; i++)
            if (values[i] != null) values[i]!.Value = figures[i];
    }
}

/// <summary>The career's view: tiles with the totals and favourites, and the last fights as a bar chart.</summary>
public sealed class UICareerView : BaseView
{
    /// <summary>The tiles, in the order of <see cref="Tiles"/>: caption key, then value and detail labels.</summary>
    public static readonly string[] TileKeys =
    {
        ReportTexts.Duels, ReportTexts.Tournaments, ReportTexts.BestPlace, ReportTexts.CareerAccuracy,
        ReportTexts.CoinsEarned, ReportTexts.StarsEarned, ReportTexts.FavouriteRobot, ReportTexts.FavouriteWeapon,
    };

    public Text?[] _values = Array.Empty<Text?>();
    public Text?[] _details = Array.Empty<Text?>();
    public CareerChart? _chart;

    public void Setup(CareerRecord career, Func<string, string>? robotName = null, Func<string, string>? weaponName = null)
    {
        ArgumentNullException.ThrowIfNull(career);
        // Without a lookup the uid stands in for the name.
        var tiles = Tiles(career, robotName ?? (u => u), weaponName ?? (u => u));
        for (int i = 0; i < tiles.Length; i++)
        {
            if (i < _values.Length && _values[i] != null) _values[i]!.Value = tiles[i].Value;
            if (i < _details.Length && _details[i] != null) _details[i]!.Value = tiles[i].Detail;
        }
        _chart?.Show(career.Recent);
    }

    /// <summary>What each tile says: a large value and a line under it.</summary>
    public static (string Value, string Detail)[] Tiles(CareerRecord c, Func<string, string> robotName, Func<string, string> weaponName)
    {
        // Groups thousands with commas whatever the system's culture: 12345 gives "12,345" and 0
        // gives "0".
        static string N(int n) => n.ToString("#,0", CultureInfo.InvariantCulture);
        string Fights(int n) => n == 1 ? "1 fight" : N(n) + " fights";
        // 0 means no place yet and Champion has its own word; both must be matched before the
        // catch-all pattern, which writes "TOP " and the number.
        string best = c.BestPlace switch { 0 => "—", CareerRecord.Champion => "CHAMPION", var p => "TOP " + N(p) };
        var robot = c.FavouriteRobot;
        var weapon = c.FavouriteWeapon;
        // The order must follow TileKeys. A null favourite gives a dash, and its fight count is
        // then not looked up.
        return new[]
        {
            (N(c.DuelsWon), "of " + N(c.DuelsPlayed) + " played"),
            (N(c.TournamentsWon), "of " + N(c.TournamentsPlayed) + " played"),
            (best, c.BestPlace == 0 ? "no tournament yet" : "in a tournament"),
            (UIFightReportView.Percent(c.Accuracy), N(c.Hits) + " hits of " + N(c.Shots) + " shots"),
            (N(c.CoinsEarned), "in fight rewards"),
            (N(c.StarsEarned), "one per fight won"),
            (robot == null ? "—" : robotName(robot), robot == null ? "no fight yet" : Fights(c.Robots[robot])),
            (weapon == null ? "—" : weaponName(weapon), weapon == null ? "no fight yet" : Fights(c.Weapons[weapon])),
        };
    }
}
