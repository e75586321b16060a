using Bolterra.Versus;
using Common.UI.Model;

namespace Bolterra.UI.Model;

/// <summary>The versus window opened from the command line: filled in as asked, and FIGHT pressed at once.</summary>
public sealed class VersusWindowModel : BaseWindowModel
{
    public VersusWindowModel(VersusLaunch launch) : base(LogicAtomWindow.Versus, 0, false)
    {
        Launch = launch ?? throw new ArgumentNullException(nameof(launch));
    }

    public VersusLaunch Launch { get; }
}
