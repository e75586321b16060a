using Common.UI;
using Common.UI.Model;

namespace Bolterra.Game.Tests.Support;

/// <summary>A registered window with no view, for states whose real window is not the subject of a test.</summary>
internal sealed class StandInWindow : Window
{
    public StandInWindow(IUIAggregator aggregator) : base(aggregator, false) { }
    public int Openings { get; private set; }
    public override bool HandleAsTop() => false;
    protected override void OnInitialize(BaseWindowModel? model) => Openings++;
}
