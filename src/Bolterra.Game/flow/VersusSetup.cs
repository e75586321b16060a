using Bolterra.Versus;

namespace Bolterra;

/// <summary>What the two people chose for a versus fight: each side's robot and weapon, and the second side's name.
/// Over the network the first side is the host and <see cref="Network"/> is the session both games share.</summary>
public sealed record VersusSetup(string FirstRobot, string FirstWeapon, string SecondName, string SecondRobot, string SecondWeapon)
{
    public LockstepSession? Network { get; init; }
    /// <summary>The host's name, when this machine is the guest (on the host it is the profile's).</summary>
    public string? FirstName { get; init; }
    /// <summary>At one screen: each player's gamepad slot, or -1 for none.</summary>
    public int FirstGamepad { get; init; }
    public int SecondGamepad { get; init; } = -1;
}
