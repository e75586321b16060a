namespace Bolterra;

/// <summary>What the two people chose for a versus fight on one machine: each side's robot and weapon.</summary>
public sealed record VersusSetup(string FirstRobot, string FirstWeapon, string SecondName, string SecondRobot, string SecondWeapon);
