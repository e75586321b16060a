namespace Bolterra.Versus;

/// <summary>What one side tells the other before a fight: its build and its fighter's set-up.</summary>
public sealed record VersusHello(string Version, string Name, string Robot, string Weapon)
{
    public const int MaxVersionBytes = 32;
    public const int MaxNameBytes = 64;
    public const int MaxUidBytes = 64;
}
