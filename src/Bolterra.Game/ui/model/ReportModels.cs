using Common.UI.Model;

namespace Bolterra.UI.Model;

/// <summary>What the fight report opens with: the reports of the fights just ended (one for a duel, one per stage of
/// a tournament) and which of them to show first.</summary>
public sealed class FightReportUIModel : BaseWindowModel
{
    public FightReportUIModel(IReadOnlyList<FightReport> reports, int index = -1) : base(LogicAtomWindow.FightReport, 0, false)
    {
        ArgumentNullException.ThrowIfNull(reports);
        if (reports.Count == 0) throw new ArgumentException("A fight report needs at least one fight.", nameof(reports));
        Reports = reports.ToArray();
        Index = index < 0 || index >= Reports.Count ? Reports.Count - 1 : index;
    }

    public IReadOnlyList<FightReport> Reports { get; }
    /// <summary>The report shown first; the last one unless told otherwise.</summary>
    public int Index { get; }
}
